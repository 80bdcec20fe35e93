using Flipside.Game;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Platform;

namespace Flipside.Tests.Game;

/// <summary>The options grid as the list of settings lays it out: one button per setting, its caption, its key.</summary>
public class HomeSettingsTests
{
    private static (HeadlessHost Host, HomeMan Man) OpenOptions()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host);
        host.Keys.SetInt(Flipside.Game.Services.KeyNames.LangState, 2);
        host.Load(HomeScene.Name);
        var hm = host.ActiveScene!.FindComponent<HomeMan>()!;
        hm.OpenCloseOptions();
        host.RunFor(2f);
        return (host, hm);
    }

    [Fact]
    public void Each_setting_of_the_list_has_its_button_in_its_cell_its_caption_and_toggles_its_key()
    {
        var (host, hm) = OpenOptions();
        var cells = new HashSet<System.Numerics.Vector2>();
        for (int i = 0; i < HomeSettings.All.Count; i++)
        {
            var s = HomeSettings.All[i];
            var button = host.ActiveScene!.Find(s.Name)!;
            Assert.True(cells.Add(button.GetComponent<RectTransform>()!.AnchoredPosition), $"{s.Name} shares a cell");
            Assert.Equal(HomeSettings.Cell(i), button.GetComponent<RectTransform>()!.AnchoredPosition);
            // The language setting sits before others in the list, so later captions are read in the language it left.
            var words = host.Keys.GetInt(Flipside.Game.Services.KeyNames.LangState) == 1 ? Texts.HomeTr : Texts.HomeEng;
            Assert.Equal(words[s.Label], hm.txts[s.Label]!.Content);
            Assert.Same(hm.txts[s.Label], host.ActiveScene!.Find(s.Name + " caption")!.GetComponentInChildren<Text>());

            int before = host.Keys.GetInt(s.Key);
            host.Tap(button);
            host.RunFor(1.5f);      // the music fades before it writes
            Assert.NotEqual(before, host.Keys.GetInt(s.Key));
        }
        // Rows of HomeSettings.Columns in reading order; a short last row is centred.
        int c = HomeSettings.Columns;
        Assert.Equal(HomeSettings.Cell(0).Y, HomeSettings.Cell(c - 1).Y);
        Assert.True(HomeSettings.Cell(c).Y < HomeSettings.Cell(0).Y);
    }

    [Fact]
    public void The_scheme_colours_the_captions_and_panel_labels_and_leaves_the_home_buttons_alone()
    {
        var (_, hm) = OpenOptions();
        var before = hm.txts.Select(t => t?.Color).ToList();
        hm.DarkSwitch();
        for (int i = 0; i < hm.txts.Count; i++)
        {
            if (hm.txts[i] is not { } label) continue;
            if (HomeMan.OnBackground(i)) Assert.Equal(HomeMan.DarkInk, label.Color);
            else Assert.Equal(before[i], label.Color);
        }
        Assert.All(HomeSettings.All, s => Assert.True(HomeMan.OnBackground(s.Label)));
        Assert.Equal([4, 5, 6, 7], Enumerable.Range(0, hm.txts.Count).Where(i => !HomeMan.OnBackground(i)));
    }
}
