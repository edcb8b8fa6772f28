/*
 * Declares an empty static class with no members or behaviour.
 */
namespace Keyfall.Game;
internal static class AssemblyMarker { }
