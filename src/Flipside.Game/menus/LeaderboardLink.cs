/*
 * Listens for leaderboard requests from the games service from Awake until OnDestroy, and opens
 * the screen when the id asked for is the endless board's. Other boards are ignored, and without a
 * service nothing is subscribed.
 */
using System.Globalization;
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Endless;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;

namespace Flipside.Game.Menus;

/// <summary>Opens the leaderboard screen whenever the games service is asked to show the endless board.</summary>
public sealed class LeaderboardLink : Behaviour
{
    /// <summary>
    /// Build assigns this after adding the component, so it is read only when a request arrives.
    /// </summary>
    public LeaderboardScreen? screen;
    private IGamesService? _games;
    private Action<string>? _onShow;

    protected override void Awake()
    {
        _games = Host.GetService<IGamesService>();
        _onShow = OnShow;
        if (_games is not null) _games.LeaderboardRequested += _onShow;
    }

    protected override void OnDestroy()
    {
        if (_games is not null && _onShow is not null) _games.LeaderboardRequested -= _onShow;
    }

    private void OnShow(string board)
    {
        if (board == GPGSIds.leaderboard_endless_mode_leaderboard) screen?.Open();
    }
}
