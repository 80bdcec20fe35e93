using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>
/// One letter tile of the title. It turns over by itself every 3.2 s or so, starting after its own
/// delay so the tiles go one after another, and at once when tapped while at rest. Each face has a
/// number; a tap tells the home screen the number of the face it turns to.
/// </summary>
/// <remarks>
/// The tile turns about its vertical axis: its rotation is (0, angle, -90). The interface draws its
/// rectangles upright, so the turn is shown the way it projects: the tile narrows to cos(angle).
/// </remarks>
public sealed class Turn : Behaviour
{
    private const float DegreesPerSecond = 400f;

    public Image? Foregr, Shadow, Sprt;
    public List<Sprite?> sprts = new();
    public Text? lttr;
    public string pri = "", sec = "";
    public float dely;
    public bool NonTxt;
    public int facn, sacn;
    public HomeMan? hm;
    public bool turned;
    public bool turning;

    /// <summary>The letter's ink on the first and on the second face (the faces differ in lightness).</summary>
    public Color32 priInk = new(66, 72, 80), secInk = new(240, 242, 244);

    protected override void Start() => Invoke(STurnin, dely);

    public void STurnin()
    {
        if (turning) return;
        turning = true;
        StartCoroutine(TurnOver());
    }

    /// <summary>A tap on the tile: turns it at once unless it is turning, and reports the face it turns to.</summary>
    public void StartTurnn()
    {
        if (turning) return;
        turning = true;
        StartCoroutine(TurnOver());
        hm?.TurnnAch(turned ? facn : sacn);
    }

    private IEnumerator<Wait> TurnOver()
    {
        turned = !turned;
        float angle = 0f;
        while (angle < 90f)
        {
            angle += DegreesPerSecond * Time.DeltaTime;
            SetAngle(Math.Min(angle, 90f));
            if (angle < 90f) yield return Wait.Frame;
        }
        SetAngle(90f);
        ShowFace();
        while (angle > 0f)
        {
            yield return Wait.Frame;
            angle -= DegreesPerSecond * Time.DeltaTime;
            SetAngle(Math.Max(angle, 0f));
        }
        SetAngle(0f);
        turning = false;

        // At rest the tile may be tapped, which turns it beside this sequence; the next turn cuts that short.
        yield return Wait.Seconds(2.48f);
        turning = true;
        yield return Wait.Seconds(0.3f);
        StopAllCoroutines();
        StartCoroutine(TurnOver());
    }

    private void ShowFace()
    {
        int face = turned ? 1 : 0;
        if (Foregr is not null && face < sprts.Count) Foregr.Sprite = sprts[face];
        if (NonTxt || lttr is null) return;
        lttr.Content = turned ? sec : pri;
        lttr.Color = turned ? secInk : priInk;
    }

    private void SetAngle(float angle)
    {
        Transform.LocalRotation = Rotation.Euler(0f, angle, -90f);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(MathF.Max(0f, MathF.Cos(angle * (MathF.PI / 180f))), s.Y, s.Z);
    }
}
