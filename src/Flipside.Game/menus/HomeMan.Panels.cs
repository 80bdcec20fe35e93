using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

public sealed partial class HomeMan
{
    /// <summary>The clip that brings a panel in from the right; played backwards it leaves that way.</summary>
    public const string InClip = "LvlsInAnim";
    /// <summary>The clip that brings a panel in from the left; played backwards it leaves that way.</summary>
    public const string OutClip = "LvlsOutAnim";

    /// <summary>Opens the level-select screen: the home content leaves, and the scene follows 1 s later.</summary>
    public void LoadLvls()
    {
        Keys.SetInt(KeyNames.From, 2);
        Invoke(LoadingLvl, 1f);
        if (SlideAnim is not null) PlayBackward(SlideAnim, OutClip);
    }

    public void LoadingLvl() => Host.Scenes.Load("Lvls");

    /// <summary>Opens or closes the options panel; nothing while a panel is moving.</summary>
    public void OpenCloseOptions()
    {
        if (moving) return;
        moving = true;
        if (!Opting)
        {
            Opting = true;
            if (SlideAnim is not null) PlayBackward(SlideAnim, OutClip);
            Invoke(OptionsIn, 0.8f);
        }
        else
        {
            Opting = false;
            if (OptAnim is not null) PlayBackward(OptAnim, InClip);
            Invoke(OptionsOut, 1f);
        }
    }

    /// <summary>Opens or closes the information panel (reached from the options); nothing while a panel is moving.</summary>
    public void OpenCloseInfo()
    {
        if (moving) return;
        moving = true;
        if (!Infoing)
        {
            Infoing = true;
            if (OptAnim is not null) PlayBackward(OptAnim, OutClip);
            Invoke(InfoIn, 0.8f);
        }
        else
        {
            Infoing = false;
            if (InfoAnim is not null) PlayBackward(InfoAnim, InClip);
            Invoke(InfoOut, 1f);
        }
    }

    private void OptionsIn()
    {
        Show(OptAnim, true);
        if (OptAnim is not null) PlayForward(OptAnim, InClip);
        moving = false;
    }

    private void OptionsOut()
    {
        if (SlideAnim is not null) PlayForward(SlideAnim, OutClip);
        Show(OptAnim, false);
        moving = false;
    }

    private void InfoIn()
    {
        Show(InfoAnim, true);
        if (InfoAnim is not null) PlayForward(InfoAnim, InClip);
        moving = false;
    }

    private void InfoOut()
    {
        if (OptAnim is not null) PlayForward(OptAnim, OutClip);
        Show(InfoAnim, false);
        moving = false;
    }

    private static void Show(Animation? panel, bool shown) => panel?.Owner.SetActive(shown);

    private static void PlayForward(Animation anim, string clip)
    {
        if (!anim.HasClip(clip)) return;
        anim[clip].Speed = 1f;
        anim.Play(clip);
    }

    /// <summary>Plays a clip backwards from its end.</summary>
    private static void PlayBackward(Animation anim, string clip)
    {
        if (!anim.HasClip(clip)) return;
        var state = anim[clip];
        state.Speed = -1f;
        anim.Play(clip);
        state.Time = state.Length;
    }
}
