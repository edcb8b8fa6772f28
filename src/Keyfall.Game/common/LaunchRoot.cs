using Keyfall.Engine;

namespace Keyfall.Game;

/// <summary>The launch root object of the running game: it survives every scene change (effects park under it).</summary>
public static class LaunchRoot
{
    private sealed record Holder(GameObject Root);

    public static GameObject? Object => Held.Get<Holder>()?.Root;

    internal static void Set(GameObject root) => Held.Set(new Holder(root));
}
