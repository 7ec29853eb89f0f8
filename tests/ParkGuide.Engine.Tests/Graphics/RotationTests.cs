using static ParkGuide.Engine.Tests.SceneGraph.LookupTests;

namespace ParkGuide.Engine.Tests.Graphics;

public sealed class RotationTests
{
    public static TheoryData<Vec3, Vec3, Vec3> Turns => new()
    {
        // euler (x, y, z) degrees → forward, right
        { Vec3.Zero, Vec3.UnitZ, Vec3.UnitX },
        { new Vec3(0, 90, 0), Vec3.UnitX, -Vec3.UnitZ },   // turning right
        { new Vec3(90, 0, 0), -Vec3.UnitY, Vec3.UnitX },   // looking down
        { new Vec3(0, 0, 90), Vec3.UnitZ, Vec3.UnitY },    // rolled
        // z first, then x, then y: the roll is carried along by the pitch.
        { new Vec3(90, 0, 90), -Vec3.UnitY, Vec3.UnitZ },
        { new Vec3(90, 90, 0), -Vec3.UnitY, -Vec3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_turns_about_z_then_x_then_y(Vec3 euler, Vec3 forward, Vec3 right)
    {
        var q = Rotation.Euler(euler);
        AssertNear(forward, Rotation.Forward(q));
        AssertNear(right, Rotation.Right(q));
        AssertNear(Vec3.Cross(Rotation.Forward(q), Rotation.Right(q)), Rotation.Up(q));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(-135)]
    [InlineData(179)]
    public void ZDegrees_reads_back_a_flat_turn(float degrees) =>
        Assert.Equal(degrees, Rotation.ZDegrees(Rotation.Euler(0, 0, degrees)), 0.01f);
}
