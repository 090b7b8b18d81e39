namespace CityBus.Platform.GameServices;

using CityBus.Engine;

/// <summary>One call the platform received, whether or not it was accepted.</summary>
public sealed record GameServicesCall(GameServicesCallKind Kind, string Id, double Value, bool Accepted);

public enum GameServicesCallKind
{
    SignIn,
    AchievementProgress,
    Score,
}

/// <summary>The player on this device, as the platform knows them.</summary>
public sealed class LocalPlayer
{
    readonly LocalGameServices services;

    internal LocalPlayer(LocalGameServices services, string userName)
    {
        this.services = services;
        UserName = userName;
    }

    public string UserName { get; }

    public bool Authenticated { get; internal set; }

    /// <summary>Signs the player in; the answer (success or not) arrives at the end of the frame.</summary>
    public void Authenticate(Action<bool> callback) => services.SignIn(callback);
}

/// <summary>
/// The local game services: sign-in (which succeeds, or fails by a setting), achievement progress, score posting,
/// and the platform's own achievements and leaderboard screens. Every call is answered at the end of the frame it
/// was made in. Calls made while the player is not signed in still reach the platform, which declines them.
/// </summary>
public sealed class LocalGameServices
{
    readonly Game game;
    readonly GameServicesSettings settings;
    readonly GameServicesState state;
    readonly GameServicesScreens screens;
    readonly List<GameServicesCall> calls = new();
    readonly Queue<Action> answers = new();

    public LocalGameServices(Game game, GameServicesSettings? settings = null)
    {
        this.game = game;
        this.settings = settings ?? new GameServicesSettings();
        state = new GameServicesState(this.settings.StateFile, game.Log);
        screens = new GameServicesScreens(game);
        LocalPlayer = new LocalPlayer(this, this.settings.PlayerName);
        game.FrameEnded += Answer;
    }

    public LocalPlayer LocalPlayer { get; }

    /// <summary>Every call received so far, oldest first.</summary>
    public IReadOnlyList<GameServicesCall> Calls => calls;

    /// <summary>The progress of an achievement, 0 to 100 (0 when never reported).</summary>
    public double ProgressOf(string achievementId) =>
        state.Achievements.TryGetValue(achievementId, out var a) ? a.Progress : 0;

    public bool IsUnlocked(string achievementId) => ProgressOf(achievementId) >= 100;

    /// <summary>The best score posted to a board, or null.</summary>
    public long? BestScore(string boardId) => state.Boards.TryGetValue(boardId, out var b) ? b.Best : null;

    /// <summary>Whether one of the platform's screens is up.</summary>
    public bool IsScreenShowing => screens.IsShowing;

    public void ReportProgress(string achievementId, double percent, Action<bool>? callback)
    {
        bool accepted = LocalPlayer.Authenticated && double.IsFinite(percent);
        calls.Add(new GameServicesCall(GameServicesCallKind.AchievementProgress, achievementId, percent, accepted));
        if (accepted && state.ReportProgress(achievementId, percent))
            game.Log.Write($"Game services: achievement unlocked: {TitleOf(achievementId)}");
        Reply(callback, accepted);
    }

    public void ReportScore(long score, string boardId, Action<bool>? callback)
    {
        bool accepted = LocalPlayer.Authenticated;
        calls.Add(new GameServicesCall(GameServicesCallKind.Score, boardId, score, accepted));
        if (accepted)
            state.ReportScore(boardId, score);
        Reply(callback, accepted);
    }

    public void ShowAchievementsUI() =>
        screens.ShowAchievements(LocalPlayer, AchievementRows());

    public void ShowLeaderboardUI() =>
        screens.ShowLeaderboards(LocalPlayer, BoardRows());

    internal void SignIn(Action<bool> callback)
    {
        bool ok = settings.SignInSucceeds;
        LocalPlayer.Authenticated = LocalPlayer.Authenticated || ok;
        calls.Add(new GameServicesCall(GameServicesCallKind.SignIn, LocalPlayer.UserName, 0, ok));
        Reply(callback, LocalPlayer.Authenticated);
    }

    void Reply(Action<bool>? callback, bool success)
    {
        if (callback != null)
            answers.Enqueue(() => callback(success));
    }

    void Answer()
    {
        for (int n = answers.Count; n > 0; n--)
        {
            var answer = answers.Dequeue();
            try
            {
                answer();
            }
            catch (Exception e)
            {
                game.Log.Error($"Game services: a callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    string TitleOf(string achievementId) =>
        settings.Achievements.FirstOrDefault(a => a.Id == achievementId)?.Title ?? achievementId;

    List<GameServicesScreens.AchievementRow> AchievementRows()
    {
        var rows = settings.Achievements
            .Select(d => new GameServicesScreens.AchievementRow(d.Title, d.Description, ProgressOf(d.Id)))
            .ToList();
        foreach (var (id, a) in state.Achievements)
            if (settings.Achievements.All(d => d.Id != id))
                rows.Add(new GameServicesScreens.AchievementRow(id, "", a.Progress));
        return rows;
    }

    List<GameServicesScreens.BoardRow> BoardRows()
    {
        var rows = settings.Leaderboards
            .Select(d => new GameServicesScreens.BoardRow(d.Title, BestScore(d.Id)))
            .ToList();
        foreach (var (id, b) in state.Boards)
            if (settings.Leaderboards.All(d => d.Id != id))
                rows.Add(new GameServicesScreens.BoardRow(id, b.Best));
        return rows;
    }
}
