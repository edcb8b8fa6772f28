/*
 * Scans an assembly by reflection for static methods carrying the scene attribute and hands each
 * to the scene manager as a delegate under the attribute's name. The names are kept in a set held
 * per running context, which Has and Names read, so they are empty until RegisterAll has run.
 */
using System.Reflection;
using Keyfall.Engine;

namespace Keyfall.Game;

/// <summary>Finds every static scene builder marked <see cref="GameSceneAttribute"/> and registers it by name.</summary>
public static class GameScenes
{
    private sealed class SceneNames { public readonly HashSet<string> Set = new(StringComparer.Ordinal); }

    // the names registered in the running context
    private static HashSet<string> Registered => Held.Ensure(() => new SceneNames()).Set;

    /// <summary>Names registered by the last <see cref="RegisterAll"/>.</summary>
    public static IReadOnlyCollection<string> Names => Registered;

    public static bool Has(string name) => Registered.Contains(name);

    public static IReadOnlyCollection<string> RegisterAll(Assembly? assembly = null)
    {
        // The same set is emptied and refilled, so a collection returned earlier changes with it.
        Registered.Clear();
        assembly ??= typeof(GameScenes).Assembly;
        Type[] types;
        // When some types fail to load, the scan goes on with those that did.
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                foreach (var attribute in method.GetCustomAttributes<GameSceneAttribute>())
                {
                    var parameters = method.GetParameters();
                    // Checked before the delegate is made, so a wrong signature stops the scan
                    // with the method's name.
                    if (method.ReturnType != typeof(void) || parameters.Length != 1 || parameters[0].ParameterType != typeof(Scene))
                        throw new InvalidOperationException($"scene builder {type.Name}.{method.Name} must be 'static void (Scene)'");
                    if (!Registered.Add(attribute.Name))
                        throw new InvalidOperationException($"scene \"{attribute.Name}\" has two builders");
                    var build = method.CreateDelegate<Action<Scene>>();
                    SceneManager.Register(attribute.Name, build);
                }
            }
        }
        return Registered;
    }
}
