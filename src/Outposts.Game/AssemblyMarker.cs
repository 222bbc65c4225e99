/*
 * Declares an empty static class, visible inside its assembly, that holds no state.
 */
namespace Outposts.Game;
internal static class AssemblyMarker;
