using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.World;

namespace Rumbo.Panels;

/// <summary>
/// The stage list that drops down from the top panel: one row per stage, through which stages are bought and
/// entered. Any tap on the area behind the panels folds it up again.
/// </summary>
public class StageSelectionUI : InjectConsumer
{
    private readonly List<StageSelectionRowUI> _stageRows = new(4);
    private bool _isShowing;
    private bool _listensToGo;

    /// <summary>Raised after every row has re-derived its state.</summary>
    public event Action? Refreshed;

    /// <summary>Authored: the control that opens the list; no rule reads it.</summary>
    public Button? AccessButton { get; set; }

    /// <summary>Authored: the rows' container; no rule reads it.</summary>
    public Node? StageHolder { get; set; }

    /// <summary>Authored: the template row, hidden and copied once per stage.</summary>
    public StageSelectionRowUI? OriginalSelectionRow { get; set; }

    public UIAppearance? PanelAppearance { get; set; }

    public IReadOnlyList<StageSelectionRowUI> StageRows => _stageRows;

    public bool IsShowing => _isShowing;

    public Action<StageDefinition> OnStageSwitchClicked
    {
        set
        {
            for (var i = 0; i < _stageRows.Count; i++)
            {
                _stageRows[i].SetOnClick(value);
            }
        }
    }

    /// <summary>Asks before entering a stage whose road would stay empty; none: the stage is entered at once.</summary>
    public StageEntryPrompt? EntryPrompt { get; set; }

    [Inject]
    protected DAL DAL { get; set; } = null!;

    [Inject]
    protected CarProvider CarProvider { get; set; } = null!;

    [Inject]
    protected DISignal OnGo { get; set; } = null!;

    public void Initialize()
    {
        AssureAwake();
        var template = OriginalSelectionRow;
        if (template == null || DAL?.GameDefinition == null)
        {
            return;
        }

        template.Node.SetActive(false);
        _stageRows.Clear();
        var stages = DAL.GameDefinition.Stages;
        for (var i = 0; i < stages.Count; i++)
        {
            var copy = Node.Instantiate(template.Node, template.Node.Parent);
            copy.Name = template.Node.Name + " " + (i + 1);
            copy.SetActive(true);
            var row = copy.GetComponent<StageSelectionRowUI>()!;
            row.Initialize(stages[i]);
            if (row.TitleLabel != null)
            {
                row.TitleLabel.Text = "STAGE " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            _stageRows.Add(row);
        }

        if (OnGo != null && !_listensToGo)
        {
            OnGo.AddListener(HideStages);
            _listensToGo = true;
        }

        Refresh();
    }

    public void Refresh()
    {
        var state = DAL?.GameState;
        if (state != null)
        {
            var stages = DAL!.GameDefinition.Stages;
            var count = Math.Min(_stageRows.Count, Math.Min(stages.Count, state.Stages.Count));
            for (var i = 0; i < count; i++)
            {
                var definition = stages[i];
                var row = _stageRows[i];
                var car = CarProvider?.GetCar(definition.CarId);
                if (state.Level < definition.MinLevel)
                {
                    row.PopulateLocked(car);
                }
                else if (!state.Stages[i].IsAcquired)
                {
                    row.PopulatePurchasable(car);
                    row.ShowFirstProductCost(FirstProductCost(DAL, i));
                }
                else if (i == state.StageIndex)
                {
                    row.PopulateSelection(car);
                }
                else
                {
                    row.PopulateAvailable(car);
                    row.ShowFirstProductCost(FirstProductCost(DAL, i));
                }
            }
        }

        Refreshed?.Invoke();
    }

    /// <summary>
    /// What the stage's road needs before it pays: the price of its first product while the stage has none, else 0.
    /// A new stage starts with no product, so this is money the player needs on top of the stage's own price.
    /// </summary>
    public static double FirstProductCost(DAL dal, int stageIndex)
    {
        var stages = dal.GameDefinition.Stages;
        var state = dal.GameState;
        var economy = Economy.EconomyManager.instance;
        if (state == null || economy == null || stageIndex < 0 || stageIndex >= stages.Count || stageIndex >= state.Stages.Count
            || stages[stageIndex].Products.Count == 0)
        {
            return 0;
        }

        var products = state.Stages[stageIndex].Products;
        for (var i = 0; i < products.Count; i++)
        {
            if (products[i].IsAcquired)
            {
                return 0;
            }
        }

        return economy.Data.GetItemPrice(stages[stageIndex].Products[0]);
    }

    public void ShowStages()
    {
        PanelAppearance?.Show(true, true);
        _isShowing = true;
    }

    public void HideStages()
    {
        PanelAppearance?.Show(false, true);
        _isShowing = false;
    }

    public void ToggleState()
    {
        if (_isShowing)
        {
            HideStages();
        }
        else
        {
            ShowStages();
        }
    }

    protected override void OnDestroy()
    {
        if (_listensToGo)
        {
            OnGo?.RemoveListener(HideStages);
            _listensToGo = false;
        }
    }
}
