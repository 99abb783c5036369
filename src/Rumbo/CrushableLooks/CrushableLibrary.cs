using Rumbo.Crushables;
using Rumbo.Data;
using Rumbo.Definitions;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Rendering;

namespace Rumbo.CrushableLooks;

/// <summary>
/// One crushable template per crushable id: a dormant node tree with the variant component of the id's kind,
/// its look's mesh fitted to the authored height, a trigger box giving its width and reach, its particles,
/// sounds and, for the kinds that need them, rigid bodies. The spawner copies a template for every product it
/// puts on the road.
/// </summary>
internal sealed class CrushableLibrary
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private CrushableLibrary()
    {
    }

    public IReadOnlyCollection<string> Ids => _entries.Keys;

    /// <summary>Builds every template of the loaded content, with the tuning its looks file gave.</summary>
    public static CrushableLibrary Load(GameContent content) => Build(content.Crushables, content.CrushableTunings);

    public static CrushableLibrary Build(IReadOnlyList<CrushableLookDefinition> looks, IReadOnlyDictionary<string, CrushableTuning> tunings)
    {
        var library = new CrushableLibrary();
        foreach (var look in looks)
        {
            if (library._entries.ContainsKey(look.Id))
            {
                EngineLog.Warning("Crushable " + look.Id + " is listed twice; its first look is kept.");
                continue;
            }

            if (!tunings.TryGetValue(look.Id, out var tuning))
            {
                tuning = new CrushableTuning();
            }

            // The loader refuses both; a list made in code that holds one gets no template for it.
            var model = LookCatalog.Build(look.Id);
            if (model == null || !CrushableKinds.Has(look.Kind))
            {
                EngineLog.Error("Crushable " + look.Id + " has no look or no kind the game builds; it gets no template.");
                continue;
            }

            library._entries[look.Id] = TemplateBuilder.Make(look, model, tuning);
        }

        return library;
    }

    /// <summary>The template of <paramref name="id"/>, or null for an id without one.</summary>
    public BaseCrushable? Get(string id) => _entries.TryGetValue(id, out var entry) ? entry.Template : null;

    /// <summary>The look's mesh at rest, for the product icons; shared, never to be edited.</summary>
    public Mesh? GetIconMesh(string id) => _entries.TryGetValue(id, out var entry) ? entry.Icon : null;

    internal sealed record Entry(BaseCrushable Template, Mesh Icon);
}
