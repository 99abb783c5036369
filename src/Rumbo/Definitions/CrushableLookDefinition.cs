namespace Rumbo.Definitions;

/// <summary>A crushable template id that products name, with its kind and a description of how it should look.</summary>
internal sealed record CrushableLookDefinition(string Id, CrushableKind Kind, string Look);
