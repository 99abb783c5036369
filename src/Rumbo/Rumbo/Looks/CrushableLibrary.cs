using System.Numerics;
using Rumbo.Crushables;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Looks;

/// <summary>
/// One crushable template per crushable id: a dormant node tree with the variant component of the id's kind,
/// its look's mesh fitted to the authored height, a trigger box giving its width and reach, its particles,
/// sounds and, for the kinds that need them, rigid bodies. The spawner copies a template for every product it
/// puts on the road.
/// </summary>
public sealed class CrushableLibrary
{
    /// <summary>The physics layer of the crushables' own bodies, which the wheel's collider does not shove.</summary>
    public const int CRUSHABLE_LAYER = 9;
    public const string CRUSHABLE_LAYER_NAME = "Crushable";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private CrushableLibrary()
    {
    }

    public IReadOnlyCollection<string> Ids => _entries.Keys;

    /// <summary>Reads the looks file beside the other authored data and builds every template.</summary>
    public static CrushableLibrary Load(string contentDirectory, IReadOnlyList<CrushableLookDefinition> looks) =>
        Build(looks, CrushableTuningFile.Load(contentDirectory, looks, CrushableSounds.Names));

    public static CrushableLibrary Build(IReadOnlyList<CrushableLookDefinition> looks, IReadOnlyDictionary<string, CrushableTuning> tunings)
    {
        DefineLayers();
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

            var model = LookCatalog.Build(look.Id);
            if (model == null)
            {
                EngineLog.Error("Crushable " + look.Id + " has no look of its own; it stands on the road as a grey blob.");
                model = LookCatalog.Placeholder();
            }

            library._entries[look.Id] = TemplateBuilder.Make(look, model, tuning);
        }

        return library;
    }

    /// <summary>The template of <paramref name="id"/>, or null for an id without one.</summary>
    public BaseCrushable? Get(string id) => _entries.TryGetValue(id, out var entry) ? entry.Template : null;

    /// <summary>The look's mesh at rest, for the product icons; shared, never to be edited.</summary>
    public Mesh? GetIconMesh(string id) => _entries.TryGetValue(id, out var entry) ? entry.Icon : null;

    public static void DefineLayers()
    {
        _ = CrushLayers.CrushTriggerMask;
        if (LayerMask.NameToLayer(CRUSHABLE_LAYER_NAME) < 0)
        {
            LayerMask.Define(CRUSHABLE_LAYER, CRUSHABLE_LAYER_NAME);
        }

        var crushable = LayerMask.NameToLayer(CRUSHABLE_LAYER_NAME);
        var wheel = LayerMask.NameToLayer(CrushLayers.CRUSH_TRIGGER);
        if (crushable >= 0 && wheel >= 0 && GameHost.HasCurrent)
        {
            Physics.IgnoreLayerCollision(crushable, wheel);
        }
    }

    internal sealed record Entry(BaseCrushable Template, Mesh Icon);
}
