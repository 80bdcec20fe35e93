using Flipside.Game.Services;

namespace Flipside.Game.Menus;

public sealed partial class HomeMan
{
    /// <summary>Opens a feedback mail in the player's mail program, with the machine's model and system in it.</summary>
    public void EmailUs() => GameServices.Links(Host).OpenFeedbackMail();

    /// <summary>This game's store page.</summary>
    public void Rate() => Open(LinkRole.Rate);

    /// <summary>The sibling games' store pages.</summary>
    public void Marrowind() => Open(LinkRole.Marrowind);

    public void Zendri() => Open(LinkRole.Zendri);

    /// <summary>The maker's pages.</summary>
    public void Fb() => Open(LinkRole.Facebook);

    public void Tw() => Open(LinkRole.Twitter);

    /// <summary>The music's credit page.</summary>
    public void Vintor() => Open(LinkRole.MusicCredit);

    private void Open(LinkRole role) => GameServices.Links(Host).Open(role);
}
