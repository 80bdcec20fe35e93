/*
 * Checks how areas in a scene report contacts, sweeps and taps, using a HeadlessHost in place of a
 * real screen and device. Each test registers a builder that places objects, loads the scene, then
 * moves an object or sends pointer input and compares what was recorded. Probe components pass the
 * engine's hooks to lambdas that write to a list or counter local to the test.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class ContactTests
{
    [Fact]
    public void MovingFromOneBoxToTheNextEndsTheFirstAndBeginsTheSecond()
    {
        var host = new HeadlessHost();
        var events = new List<string>();
        SceneObject mover = null!;
        host.Scenes.Register("T", s =>
        {
            for (int i = 0; i < 2; i++)
            {
                // The tiles span x -0.9 to 0.9 and 1.1 to 2.9. The mover is 0.5 wide, so at x = 0
                // or x = 2 it lies in just one of them.
                var tile = s.CreateObject("tile" + i, tag: "Waypoint");
                tile.Transform.LocalPosition = new Vector3(i * 2, 0, 0);
                tile.AddComponent<BoxArea>().Size = new Vector3(1.8f, 1.8f, 1);
                tile.AddComponent<Probe>().Contact = (p, other, begin) => events.Add($"{p.Name}:{(begin ? "begin" : "end")}:{other.Tag}");
            }
            mover = s.CreateObject("enemy", tag: "Player");
            var area = mover.AddComponent<BoxArea>();
            area.Moving = true;
            area.Size = new Vector3(0.5f, 0.5f, 1);
            area.Center = new Vector3(0, 0.1f, 0);
            mover.AddComponent<Probe>().Contact = (p, other, begin) => events.Add($"{p.Name}:{(begin ? "begin" : "end")}:{other.Tag}");
        });
        host.Load("T");
        // Loading is enough to report the first overlap, and both sides hear of it, each logging
        // its own name and the other's tag.
        Assert.Equal(new[] { "tile0:begin:Player", "enemy:begin:Waypoint" }, events);
        events.Clear();
        mover.Transform.LocalPosition = new Vector3(2, 0, 0);
        host.RunFrames(1);
        // Both ends come before both begins, so a receiver never sees the new contact while the
        // old one is open.
        Assert.Equal(new[] { "tile0:end:Player", "enemy:end:Waypoint", "tile1:begin:Player", "enemy:begin:Waypoint" }, events);
        events.Clear();
        // Staying inside the same box raises nothing more.
        host.RunFrames(3);
        Assert.Empty(events);
    }

    [Fact]
    public void SphereSweepReturnsTheAreasMetNearestFirst()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("T", s =>
        {
            // Created first although it is met second, so creation order cannot produce the
            // expected result.
            var low = s.CreateObject("low", tag: "Waypoint");
            low.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
            low.AddComponent<BoxArea>().Size = new Vector3(1, 0.2f, 1);
            var high = s.CreateObject("high", tag: "Player");
            high.AddComponent<BoxArea>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            var far = s.CreateObject("far", tag: "fake");
            far.Transform.LocalPosition = new Vector3(5, 0, 0);
            far.AddComponent<BoxArea>();
        });
        var scene = host.Load("T");
        var hits = new List<BoxArea>();
        // The sphere's lowest point starts at y = 0.5. It meets the top of high at 0.25 after 0.25
        // units and the top of low at -0.3 after 0.8, both within the 1.5 allowed; far is 5 units
        // aside.
        host.Contacts.SphereCastAll(scene, new Vector3(0, 1, 0), 0.5f, new Vector3(0, -1, 0), 1.5f, hits);
        Assert.Equal(new[] { "high", "low" }, hits.Select(h => h.Name));
    }
}

public class TapTests
{
    [Fact]
    public void ATapIsAPressAndReleaseOverTheSameHexagonNotItsBoundingBox()
    {
        var host = new HeadlessHost(screenSize: new Vector2(500, 500));
        var taps = new List<string>();
        host.Scenes.Register("T", s =>
        {
            var cam = s.CreateObject("cam", tag: "MainCamera").AddComponent<Camera>();
            cam.OrthographicSize = 5; // 50 px per unit
            for (int i = 0; i < 2; i++)
            {
                var tile = s.CreateObject("hex" + i);
                tile.Transform.LocalPosition = new Vector3(i * 2, 0, 0);
                var t = tile.AddComponent<TouchArea>();
                t.Shape = TouchShape.Hexagon;
                t.Radius = 1f;
                tile.AddComponent<Probe>().Tapped = p => taps.Add(p.Name);
            }
        });
        host.Load("T");
        host.TapAt(new Vector2(250, 250));                 // centre of hex0
        // The offset is 0.9 by 0.8 units, about 1.2 from the centre, which is beyond the radius of
        // 1. It is also more than 1 from hex1, so neither may answer.
        host.TapAt(new Vector2(250 + 45, 250 - 40));       // bounding-box corner of hex0, outside the hexagon
        host.TapAt(new Vector2(350, 250));                 // centre of hex1
        Assert.Equal(new[] { "hex0", "hex1" }, taps);
    }

    [Fact]
    public void PressingOnOneObjectAndReleasingOnAnotherIsNoTap()
    {
        var host = new HeadlessHost(screenSize: new Vector2(500, 500));
        var taps = 0;
        host.Scenes.Register("T", s =>
        {
            s.CreateObject("cam").AddComponent<Camera>();
            foreach (var x in new[] { -2f, 2f })
            {
                var tile = s.CreateObject("t");
                tile.Transform.LocalPosition = new Vector3(x, 0, 0);
                tile.AddComponent<TouchArea>();
                // Both tiles share one counter, so a tap wrongly given to either of them fails the
                // test.
                tile.AddComponent<Probe>().Tapped = _ => taps++;
            }
        });
        host.Load("T");
        // At 50 px per unit these points are x = -2 and x = 2, the centres of the two tiles; the
        // camera's default size has to give that scale.
        host.Drag(new Vector2(150, 250), new Vector2(350, 250));
        Assert.Equal(0, taps);
    }

    [Fact]
    public void TheFrontmostWorldObjectTakesTheTap()
    {
        var host = new HeadlessHost(screenSize: new Vector2(500, 500));
        var taps = new List<string>();
        host.Scenes.Register("T", s =>
        {
            s.CreateObject("cam").AddComponent<Camera>();
            // The lower z is nearer to the camera. Both objects cover the tapped point, and only
            // the nearer one may be told.
            foreach (var (name, z) in new[] { ("back", 1f), ("front", -1f) })
            {
                var o = s.CreateObject(name);
                o.Transform.LocalPosition = new Vector3(0, 0, z);
                o.AddComponent<TouchArea>();
                o.AddComponent<Probe>().Tapped = p => taps.Add(p.Name);
            }
        });
        host.Load("T");
        host.TapAt(new Vector2(250, 250));
        Assert.Equal(new[] { "front" }, taps);
    }
}
