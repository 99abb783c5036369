using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Spawning;

/// <summary>Maps crushable ids to their spawn settings.</summary>
public sealed class CrushableProvider : InjectSupplier
{
    private CrushableSpawnSetting[] _productContentCollection = [];

    /// <summary>Each crushable id occurs in at most one setting.</summary>
    public CrushableSpawnSetting[] ProductContentCollection
    {
        get => _productContentCollection;
        set => _productContentCollection = value ?? [];
    }

    public CrushableSpawnSetting? GetProductContent(string id)
    {
        foreach (var setting in _productContentCollection)
        {
            if (setting.Crushable != null && string.Equals(setting.Crushable.Id, id, StringComparison.Ordinal))
            {
                return setting;
            }
        }

        return null;
    }
}
