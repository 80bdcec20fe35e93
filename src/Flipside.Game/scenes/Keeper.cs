using Flipside.Game.Art;
using Flipside.Game.Flow;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>Authors the background keeper every scene with a background relies on.</summary>
public static class Keeper
{
    /// <summary>
    /// The host's keeper, made in this scene when there is none yet (it then outlives the scene), with
    /// the board's sprite set for the current colour scheme.
    /// </summary>
    public static Remasterer Ensure(Scene scene)
    {
        var keeper = Remasterer.InstanceOf(scene.Host) ?? Create(scene);
        keeper.sprites = BoardArt.Sprites(scene.Host.Keys.GetInt(KeyNames.Dark) == 1);
        return keeper;
    }

    private static Remasterer Create(Scene scene)
    {
        var keeperObj = scene.CreateObject("Remasterer", tag: "rem");
        var keeper = keeperObj.AddComponent<Remasterer>();
        var holder = scene.CreateObject("Backgrounds", keeperObj);
        holder.SetActive(false);
        keeper.bgrss = new SceneObject?[4];
        for (int p = 0; p < 4; p++)
        {
            var bg = scene.CreateObject($"Background {p + 1}", holder);
            bg.AddComponent<SpriteRenderer>().Sprite = BoardArt.Background(p + 1, dark: false);
            var scheme = bg.AddComponent<SchemeSprite>();
            scheme.light = BoardArt.Background(p + 1, dark: false);
            scheme.dark = BoardArt.Background(p + 1, dark: true);
            keeper.bgrss[p] = bg;
        }
        return keeper;
    }

}
