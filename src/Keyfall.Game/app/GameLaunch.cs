namespace Keyfall.Game;

/// <summary>What the command line asked the game to do at start.</summary>
public sealed record GameLaunch
{
    /// <summary>Open "MainGame" with this song as the selected song.</summary>
    public string? PlaySong { get; init; }
    /// <summary>Play this song (or "all") with the bot touching every tile on the line.</summary>
    public string? AutoplaySong { get; init; }
    /// <summary>How many songs "all" plays; 0 = every song.</summary>
    public int AutoplaySongs { get; init; }
    /// <summary>Whether the game quits when autoplay is done (tests keep it running).</summary>
    public bool AutoplayQuits { get; init; } = true;
    /// <summary>Where autoplay writes its JSON report.</summary>
    public string? ReportPath { get; init; }
    /// <summary>Open this scene instead of the normal start-up flow (developer use).</summary>
    public string? StartScene { get; init; }
    /// <summary>Skin name to apply for this run.</summary>
    public string? Skin { get; init; }
}
