/*
 * Declares an empty static type, usable only as a compile-time name such as in typeof.
 */
namespace Keyfall.Engine.Raylib;
internal static class AssemblyMarker { }
