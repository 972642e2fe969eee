namespace DepotShift.Platform.Vehicles;

/// <summary>Turns driver inputs into wheel torques and angles. Shared by the controller component and tests.</summary>
internal static class VehicleDrive
{
    /// <summary>Slowing of a vehicle off the accelerator and the brake (engine drag), units/s².</summary>
    public const float CoastDeceleration = 0.8f;

    /// <summary>
    /// Fills the wheels' steer angle, motor and brake torque from the inputs. Wheels whose anchor lies on the
    /// +z (forward) side of the body steer; every wheel drives. Returns true when the vehicle is to be held
    /// still (handbrake 1, or no throttle and almost stopped).
    /// </summary>
    public static bool Apply(IReadOnlyList<WheelState> wheels, float mass, float speed,
        float steerInput, float throttleInput, float brakeInput, float handbrakeInput,
        float maxSteerAngle, float motorForce, float brakeForce, float topSpeed, float reverseTopSpeed)
    {
        steerInput = Math.Clamp(Sanitize(steerInput), -1f, 1f);
        throttleInput = Math.Clamp(Sanitize(throttleInput), -1f, 1f);
        brakeInput = Math.Clamp(Sanitize(brakeInput), 0f, 1f);
        handbrakeInput = Math.Clamp(Sanitize(handbrakeInput), 0f, 1f);
        bool handbrakeHold = handbrakeInput >= 0.99f;
        bool idle = MathF.Abs(throttleInput) < 0.01f && MathF.Abs(speed) < 0.25f;

        int n = 0;
        for (int i = 0; i < wheels.Count; i++) if (wheels[i].Enabled) n++;
        if (n == 0) return handbrakeHold;

        float drive = 0f;
        if (!handbrakeHold && throttleInput != 0f)
        {
            float top = throttleInput > 0f ? topSpeed : reverseTopSpeed;
            float along = speed * MathF.Sign(throttleInput);     // speed in the direction asked for
            float fade = 1f;
            if (along > 0f && top > 0f) fade = Math.Clamp((top - along) / (0.06f * top), 0f, 1f);
            drive = motorForce * throttleInput * fade;
        }
        float brake = brakeForce * MathF.Max(brakeInput, handbrakeHold ? 0f : handbrakeInput);
        // Rolling resistance, and off the accelerator the engine's drag as well, so a vehicle let go slows down as a
        // driver expects instead of rolling on across the yard.
        brake += 0.015f * mass * 9.81f;
        if (MathF.Abs(throttleInput) < 0.01f)
        {
            brake += CoastDeceleration * mass;
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            WheelState w = wheels[i];
            w.SteerAngle = w.LocalAnchor.Z > 0f ? steerInput * maxSteerAngle : 0f;
            w.MotorTorque = drive / n * w.Radius;
            w.BrakeTorque = brake / n * w.Radius;
        }
        return handbrakeHold || idle;
    }

    private static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;
}
