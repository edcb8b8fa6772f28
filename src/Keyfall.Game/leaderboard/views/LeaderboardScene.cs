using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Game.Leaderboard;

/// <summary>The leaderboard on its own: the ranking panel over the house background (the hall opens the same panel over itself).</summary>
public static class LeaderboardScene
{
    public const string Name = "Leaderboard";

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        var background = scene.Root.AddComponent<Image>();
        background.Gradient = new Gradient(Color.FromHex("#1A1446"), Color.FromHex("#070712"));
        background.Color = Color.White;
        RankingList.Open(scene.Root);
    }
}
