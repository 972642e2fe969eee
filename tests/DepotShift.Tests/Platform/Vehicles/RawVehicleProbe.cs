/*
 * Prints driving figures from RawVehicleRig to the test output, with no assertions, so a change in
 * handling shows only in the printed numbers. Each probe settles the rig for 50 steps, then sets
 * the drive inputs and steps on. Figures uses one rig for acceleration, braking and turning in
 * that order, so each phase starts from the state the last one left.
 */
using DepotShift.Platform.Vehicles;
using Xunit.Abstractions;

namespace DepotShift.Tests.Platform.Vehicles;

public class RawVehicleProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("forklift", 2500f, 1.4f, 1.1f)]
    [InlineData("truck", 6000f, 4.2f, 2.0f)]
    [InlineData("van", 2200f, 3.0f, 1.7f)]
    public void Figures(string name, float mass, float wb, float track)
    {
        var preset = VehiclePreset.Find(name)!;
        using var rig = new RawVehicleRig(preset, mass, wb, track);
        for (int i = 0; i < 50; i++) rig.Step();
        rig.Throttle = name == "forklift" ? -1 : 1;
        // Stays at -1 when the vehicle never reaches 14, so a printed t14 of -1.00 means "not
        // reached".
        float t14 = -1; float t = 0;
        for (int i = 0; i < 1500; i++) { rig.Step(); t += 0.02f; if (t14 < 0 && MathF.Abs(rig.Speed) >= 14) t14 = t; if (i % 100 == 0) output.WriteLine($"t {t:F1} v {rig.Speed:F2} grounded {rig.Wheels.Count(w => w.Grounded)} load {rig.Wheels[0].Load:F0} motor {rig.Wheels[0].MotorTorque:F0}"); }
        float top = rig.Speed;
        var p0 = rig.Position; rig.Throttle = 0; rig.Brake = 1;
        // The cap of 2000 steps, 40 s, ends the run even if the vehicle never comes to rest.
        int n = 0; while (MathF.Abs(rig.Speed) > 0.05f && n < 2000) { rig.Step(); n++; }
        float stop = (rig.Position - p0).Length();
        output.WriteLine($"{name}: top {top:F2} t14 {t14:F2} stop {stop:F2} in {n*0.02f:F2}s y {rig.Position.Y:F3}");
        // turning
        rig.Brake = 0; rig.Steer = 1; rig.Throttle = name == "forklift" ? -0.5f : 0.4f;
        // Sampling waits about 10 s for a steady circle; half the extent on each axis is then a
        // radius, and two unequal values mean the path was no closed circle.
        float minX = 1e9f, maxX = -1e9f, minZ = 1e9f, maxZ = -1e9f;
        for (int i = 0; i < 1500; i++) { rig.Step(); if (i > 500) { var p = rig.Position; minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);} }
        output.WriteLine($"  radius {(maxX-minX)/2:F2} / {(maxZ-minZ)/2:F2} at speed {rig.Speed:F2}; up {rig.Body.Orientation}");
    }
}

public class RawVehicleSlopeProbe(ITestOutputHelper output)
{
    [Fact]
    public void HandbrakeOnSlope()
    {
        using var rig = new RawVehicleRig(VehiclePreset.Truck, 6000f, 4.2f, 2.0f, 10f);
        rig.Handbrake = 1; rig.Throttle = 1;
        for (int i = 0; i < 50; i++) rig.Step();
        var p0 = rig.Position;
        for (int i = 0; i < 500; i++) rig.Step();
        output.WriteLine($"moved {(rig.Position - p0).Length() * 1000:F2} mm active {rig.Body.IsActive} speed {rig.Speed}");
    }
}
