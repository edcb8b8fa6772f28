namespace Keyfall.Game;

/// <summary>
/// Marks a static scene builder: <c>[GameScene("MainGame")] static void Build(Scene scene)</c>.
/// The boot code registers every marked method with the scene manager, so each subsystem owns its scenes.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
