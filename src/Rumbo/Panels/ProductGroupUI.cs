using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Spawning;

namespace Rumbo.Panels;

/// <summary>
/// The products panel: one item per product of the current stage, in the stage's order. It does not decide
/// purchases: a press goes to <see cref="OnPurchaseProductClicked"/>, and the game controller, having paid and
/// changed the state, asks the panel to refresh.
/// </summary>
public class ProductGroupUI : InjectConsumer
{
    private const int SECOND_LOOK_LEVEL = 50;
    private const int THIRD_LOOK_LEVEL = 100;

    private readonly List<ProductItemUI> _productItems = new(8);
    private Action<ProductDefinition>? _raisePurchase;

    /// <summary>Raised after every item has re-derived its state.</summary>
    public event Action? ViewRefreshed;

    /// <summary>Raised with the pressed item's product.</summary>
    public event Action<ProductDefinition>? OnPurchaseProductClicked;

    /// <summary>Authored: the template item, hidden and copied once per product.</summary>
    public ProductItemUI? OriginalItem { get; set; }

    public IReadOnlyList<ProductItemUI> ProductItems => _productItems;

    [Inject]
    protected DAL DAL { get; set; } = null!;

    [Inject]
    protected CrushableProvider CrushableProvider { get; set; } = null!;

    /// <summary>The look a product shows at a level: its second from level 50, its third from level 100.</summary>
    public static string CrushableFor(ProductDefinition definition, int level) =>
        level >= THIRD_LOOK_LEVEL ? definition.Crushable3 : level >= SECOND_LOOK_LEVEL ? definition.Crushable2 : definition.Crushable1;

    /// <summary>Builds one item per product, in order; called once when the game loads.</summary>
    public void Initialize(List<ProductDefinition> products)
    {
        AssureAwake();
        var template = OriginalItem;
        if (template == null)
        {
            return;
        }

        template.Node.SetActive(false);
        _productItems.Clear();
        _raisePurchase ??= RaisePurchase;
        for (var i = 0; i < products.Count; i++)
        {
            var copy = Node.Instantiate(template.Node, template.Node.Parent);
            copy.Name = template.Node.Name + " " + products[i].Id;
            copy.SetActive(true);
            var item = copy.GetComponent<ProductItemUI>()!;
            item.ProductDefinition = products[i];
            _productItems.Add(item);
            item.AssignOnPress(_raisePurchase);
        }

        RefreshView();
    }

    /// <summary>Re-derives every item's state from the player level, the product's state and the wallet.</summary>
    public void RefreshView()
    {
        var state = DAL?.GameState;
        if (state != null && _productItems.Count > 0)
        {
            var products = state.Stages[state.StageIndex].Products;
            for (var i = 0; i < _productItems.Count; i++)
            {
                var item = _productItems[i];
                var definition = item.ProductDefinition!;
                var productState = FindOrAdd(products, definition.Id);
                var content = CrushableProvider?.GetProductContent(CrushableFor(definition, productState.ProductLevel));
                if (state.Level < definition.LevelToUnlock)
                {
                    item.InitializeLocked(definition, productState, content);
                }
                else if (productState.IsAcquired)
                {
                    item.InitializeUnlocked(definition, productState, content);
                }
                else
                {
                    item.InitializeReadyToUnlock(definition, productState, content);
                }
            }
        }

        ViewRefreshed?.Invoke();
    }

    /// <summary>The button on the first item's own node, at which the tutorial points.</summary>
    public Button? GetFirstButton() => _productItems.Count == 0 ? null : _productItems[0].GetComponent<Button>();

    // A saved game from before a product existed has no state for it: the panel adds a fresh one, so the
    // state list always covers what the panel shows.
    private static ProductState FindOrAdd(List<ProductState> products, string productId)
    {
        for (var i = 0; i < products.Count; i++)
        {
            if (string.Equals(products[i].ProductId, productId, StringComparison.Ordinal))
            {
                return products[i];
            }
        }

        var added = new ProductState { ProductLevel = 1, IsAcquired = false, ProductId = productId };
        products.Add(added);
        return added;
    }

    private void RaisePurchase(ProductDefinition definition) => OnPurchaseProductClicked?.Invoke(definition);
}
