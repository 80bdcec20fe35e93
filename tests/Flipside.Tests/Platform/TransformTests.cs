using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class RotationTests
{
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotation.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, float, float, float, float, float> EulerCases => new()
    {
        // x, y, z angles → expected quaternion (x, y, z, w)
        { 90, 0, 0, 0.7071068f, 0, 0, 0.7071068f },
        { 0, 90, 0, 0, 0.7071068f, 0, 0.7071068f },
        { 0, 0, 90, 0, 0, 0.7071068f, 0.7071068f },
        // z first, then x, then y: q = qy * qx * qz
        { 90, 90, 0, 0.5f, 0.5f, -0.5f, 0.5f },
        { 0, 90, -90, -0.5f, 0.5f, -0.5f, 0.5f },
        { 30, 45, 60, 0.3919038f, 0.2005621f, 0.3604234f, 0.8223632f },
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void EulerComposesZThenXThenY(float x, float y, float z, float qx, float qy, float qz, float qw)
    {
        var q = Rotation.Euler(x, y, z);
        AssertSameRotation(new Quaternion(qx, qy, qz, qw), q);
        // and the angles read back give the same rotation
        AssertSameRotation(q, Rotation.Euler(Rotation.ToEuler(q)));
    }

    [Fact]
    public void EulerAppliesZBeforeX()
    {
        // z 90 turns +x to +y; x 90 then turns +y to +z.
        var v = Vector3.Transform(Vector3.UnitX, Rotation.Euler(90, 0, 90));
        SceneTests.AssertNear(Vector3.UnitZ, v);
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, 1), new Vector3(0, 1, 0) },
        { new Vector3(0, 0, 1), new Vector3(1, 1, 0) },      // the enemy's facing: forward +z, up towards the next tile
        { new Vector3(0, 0, 1), new Vector3(-1, -0.2f, 0) },
        { new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
    };

    [Theory, MemberData(nameof(LookCases))]
    public void LookRotationPointsForwardAlongZAndUpAlongY(Vector3 forward, Vector3 up)
    {
        var q = Rotation.LookRotation(forward, up);
        SceneTests.AssertNear(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        var upOnPlane = Vector3.Normalize(up - Vector3.Dot(up, Vector3.Normalize(forward)) * Vector3.Normalize(forward));
        SceneTests.AssertNear(upOnPlane, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void LookRotationKnownValue()
    {
        // Facing a point straight to the right: y axis turned to +x is a -90° turn about z.
        AssertSameRotation(Rotation.Euler(0, 0, -90), Rotation.LookRotation(Vector3.UnitZ, Vector3.UnitX));
    }

    [Fact]
    public void SlerpTakesTheShortestArc()
    {
        var a = Rotation.Euler(0, 0, 170);
        var b = Rotation.Euler(0, 0, -170);
        var mid = Rotation.Slerp(a, b, 0.5f);
        AssertSameRotation(Rotation.Euler(0, 0, 180), mid);
        // the same with b's sign flipped (the same rotation written the other way)
        var bn = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        AssertSameRotation(Rotation.Euler(0, 0, 180), Rotation.Slerp(a, bn, 0.5f));
    }

    [Fact]
    public void WorldMatrixFollowsParentChanges()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("A", _ => { });
        var scene = host.Load("A");
        var p = scene.CreateObject("p");
        var c = scene.CreateObject("c", p);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        SceneTests.AssertNear(new Vector3(1, 0, 0), c.Transform.Position);
        p.Transform.LocalRotation = Rotation.Euler(0, 0, 90);
        SceneTests.AssertNear(new Vector3(0, 1, 0), c.Transform.Position);
        p.Transform.LocalPosition = new Vector3(0, 0, 5);
        SceneTests.AssertNear(new Vector3(0, 1, 5), c.Transform.Position);
    }
}
