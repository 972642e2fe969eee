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
        float maxSteerAngle, float motorForce, float brakeForce, float topSpeed, float reverseTopSpeed,
        float engineBraking = 0f, float engineBrakingMax = 0f, bool easingOff = false)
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

        if (engineBraking > 0f)
        {
            return ApplySpeedControlled(wheels, n, mass, speed, steerInput, throttleInput, brakeInput, handbrakeInput,
                handbrakeHold, idle, maxSteerAngle, motorForce, brakeForce, topSpeed, reverseTopSpeed, engineBraking,
                engineBrakingMax, easingOff);
        }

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

        FillWheels(wheels, n, steerInput * maxSteerAngle, drive, brake, antiLock: false);
        return handbrakeHold || idle;
    }

    /// <summary>Shares the drive and brake forces over the <paramref name="n"/> enabled wheels as torques; the front
    /// (+z) wheels take the steer angle.</summary>
    private static void FillWheels(IReadOnlyList<WheelState> wheels, int n, float steerAngle, float drive, float brake, bool antiLock)
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelState w = wheels[i];
            w.SteerAngle = w.LocalAnchor.Z > 0f ? steerAngle : 0f;
            w.MotorTorque = drive / n * w.Radius;
            w.BrakeTorque = brake / n * w.Radius;
            w.AntiLock = antiLock;
        }
    }

    /// <summary>Speed under which a vehicle rolling against the way the accelerator asks counts as stopped, units/s.</summary>
    private const float ReversalSpeed = 0.05f;

    /// <summary>
    /// The electric drive of the forklift: the accelerator asks for a speed (top speed × throttle, so a key's ramp from
    /// nothing makes a tap creep and a held pedal reach full speed), the motor pulls up to that speed at its full force, and any speed
    /// above it (the accelerator let go or eased off) is taken away by the motor's braking, harder the faster it goes:
    /// deceleration <paramref name="engineBraking"/> × the excess speed plus a little, at most
    /// <paramref name="engineBrakingMax"/>. Asked to drive the other way while still rolling (a gear change on the
    /// move), it brakes at that most to a stop first and only then drives off the new way. Every wheel's braking stays
    /// within its grip, so a full stop never locks the tyres into a slide. An accelerator coming up
    /// (<paramref name="easingOff"/>: less throttle than the step before) never pushes on, whatever speed it still asks for.
    /// </summary>
    private static bool ApplySpeedControlled(IReadOnlyList<WheelState> wheels, int n, float mass, float speed,
        float steerInput, float throttleInput, float brakeInput, float handbrakeInput, bool handbrakeHold, bool idle,
        float maxSteerAngle, float motorForce, float brakeForce, float topSpeed, float reverseTopSpeed,
        float engineBraking, float engineBrakingMax, bool easingOff)
    {
        float drive = 0f;
        float engine;
        float asked = MathF.Abs(throttleInput);
        if (handbrakeHold || asked < 0.01f)
        {
            engine = MathF.Min(engineBrakingMax, EngineBrakingFloor + engineBraking * MathF.Abs(speed));
        }
        else
        {
            float top = throttleInput > 0f ? topSpeed : reverseTopSpeed;
            float along = speed * MathF.Sign(throttleInput); // speed in the direction asked for
            float wanted = top * asked;
            if (along < -ReversalSpeed)
            {
                engine = engineBrakingMax;
            }
            else if (along > wanted)
            {
                engine = MathF.Min(engineBrakingMax, EngineBrakingFloor + engineBraking * (along - wanted));
            }
            else if (easingOff)
            {
                engine = 0f;
            }
            else
            {
                engine = 0f;
                float band = MathF.Max(0.05f, 0.06f * top);
                drive = motorForce * MathF.Sign(throttleInput) * Math.Clamp((wanted - along) / band, 0f, 1f);
            }
        }

        float brake = brakeForce * MathF.Max(brakeInput, handbrakeHold ? 0f : handbrakeInput);
        brake += (0.015f * 9.81f + engine) * mass;
        FillWheels(wheels, n, steerInput * maxSteerAngle, drive, brake, antiLock: true);

        return handbrakeHold || idle;
    }

    /// <summary>The motor's braking that is left at a crawl, so the last few centimetres stop too, units/s².</summary>
    private const float EngineBrakingFloor = 1.5f;

    private static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;
}
