/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Keyfall.Engine;
internal static class AssemblyMarker { }
