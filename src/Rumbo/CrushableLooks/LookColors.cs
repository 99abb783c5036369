using Rumbo.Engine;

namespace Rumbo.CrushableLooks;

/// <summary>The main and the accent colour of a look, for its crumbs, confetti and splashes.</summary>
internal readonly record struct LookColors(Color Main, Color Accent);
