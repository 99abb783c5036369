using System.Collections;
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.Tweening;
using Rumbo.Engine.UI;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.Panels;

namespace Rumbo.Tutorial;

/// <summary>
/// Walks a first-time player through one loop of the game: unlock the first product, tap until a crush earns
/// money, collect it, open the car tab and buy the auto-drive. Each step shows a line of text and points the
/// hand at the one control that moves it on; the tutorial only listens to those controls' presses and never
/// blocks any input. Finishing is saved at once, so a finished player never sees it again.
/// </summary>
public sealed class TutorialManager : Component
{
    public const string CLICK = "Click";
    public const string STOP_CLICK = "StopClick";
    public const string FINISHED_LOG = "finished tut: the tutorial is done for good.";

    private const float TITLE_SECONDS = 0.36f;

    private readonly WaitForSeconds _startDelay = new(0.5f);
    private WaitUntil? _gameLoaded;
    private TutorialStep _step;

    /// <summary>Authored: the pointing hand, its fingertip at its pivot.</summary>
    public Node? Hand { get; set; }

    public UiAnimator? HandAnimator { get; set; }

    /// <summary>The first product's button, taken from the products panel when the tutorial starts.</summary>
    public Button? FirstProdBtn { get; private set; }

    public Button? WheelToucher { get; set; }

    public Button? CollectButton { get; set; }

    public Button? CollectOnPopup { get; set; }

    public Button? CollectRVToHide { get; set; }

    public Button? CarCategory { get; set; }

    public Button? AutoDrive { get; set; }

    public Label? TitleText { get; set; }

    public Node? TitleBody { get; set; }

    public string UnlockProdText { get; set; } = "Hi there! Unlock your first product here!";

    public string WheelTapText { get; set; } = "Now tap on the wheel to crush it!";

    public string CollectTapText { get; set; } =
        "Nice crushing! Don\u2019t forget to collect your money! You will need it to upgrade and unlock new items";

    public string AutoDriveText { get; set; } = "Let\u2019s hire a driver to drive the car for you";

    /// <summary>The car tab's step when the game has its driver already (a replayed tutorial).</summary>
    public string CarTabText { get; set; } = "Your driver and the car\u2019s upgrades are here";

    public ProductGroupUI? ProductGroupUi { get; set; }

    public TutorialStep Step => _step;

    /// <summary>The hand's turn in degrees, counter-clockwise on screen, as last set.</summary>
    public float HandRotation { get; private set; }

    /// <summary>Makes the speech panel active and pops it in (scale 0 to 1) or out (1 to 0); it stays active when out.</summary>
    public void ShowTitle(bool show)
    {
        if (TitleBody == null)
        {
            return;
        }

        TitleBody.SetActive(true);
        TitleBody.KillTweens();
        TitleBody.LocalScale = show ? Vector3.Zero : Vector3.One;
        TitleBody.TweenScale(show ? Vector3.One : Vector3.Zero, TITLE_SECONDS).SetEase(show ? Ease.OutBack : Ease.InBack);
    }

    /// <summary>Puts the hand on the control's origin, turned by the angle, and starts its tapping.</summary>
    public void SetHandClickOnTransform(Node t, float zRot) => SetHandClickOnTransform(t, zRot, RectTransform.Of(t).Pivot);

    /// <summary>
    /// Puts the fingertip on a point of the control (0..1 across its box, from its top left) instead of its
    /// origin: on the edge of a tab or a button the hand keeps clear of the labels around it.
    /// </summary>
    public void SetHandClickOnTransform(Node t, float zRot, Vector2 point)
    {
        if (Hand == null)
        {
            return;
        }

        Hand.SetParent(t);
        var handRect = RectTransform.Of(Hand);
        var origin = point;
        handRect.AnchorMin = origin;
        handRect.AnchorMax = origin;
        handRect.AnchoredPosition = Vector2.Zero;

        // The screen's y runs downwards, so a turn that shows counter-clockwise is a negative one about z.
        HandRotation = zRot;
        Hand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -zRot * (MathF.PI / 180f));
        Hand.SetActive(true);
        HandAnimator?.SetTrigger(CLICK);
    }

    // The point of the control's box straight below (or above) its origin, at the given depth from its top.
    private static Vector2 Below(Node control, float depth) => new(RectTransform.Of(control).Pivot.X, depth);

    public void StopHandClick()
    {
        HandAnimator?.SetTrigger(STOP_CLICK);
        Hand?.SetActive(false);
    }

    public void OnFirstButtonClicked()
    {
        FirstProdBtn?.OnClick.RemoveListener(OnFirstButtonClicked);
        StopHandClick();
        ChangeTitle(WheelTapText);
        _step = TutorialStep.TapWheel;
        if (WheelToucher != null)
        {
            SetHandClickOnTransform(WheelToucher.Node, 0f);
            WheelToucher.OnClick.AddListener(OnWheelTouched);
        }
    }

    /// <summary>Every tap of the wheel area; the tutorial waits here until a crush has earned money.</summary>
    public void OnWheelTouched()
    {
        var state = DAL.instance?.GameState;
        if (state == null || state.CurrencyToClaim == 0)
        {
            return;
        }

        WheelToucher?.OnClick.RemoveListener(OnWheelTouched);
        StopHandClick();
        ChangeTitle(CollectTapText);
        _step = TutorialStep.Collect;
        if (CollectButton != null)
        {
            // Pointing right, from the left, with the fingertip on the bubble's left end: any further in and the
            // finger lies over the waiting amount the player is asked to collect.
            SetHandClickOnTransform(CollectButton.Node, -90f, new Vector2(0f, 0.5f));
            CollectButton.OnClick.AddListener(OnCollectTouched);
        }
    }

    /// <summary>The wallet's collect button opened the popup: only its plain collect is offered now.</summary>
    public void OnCollectTouched()
    {
        CollectButton?.OnClick.RemoveListener(OnCollectTouched);
        StopHandClick();
        ShowTitle(false);
        CollectRVToHide?.Node.SetActive(false);
        _step = TutorialStep.CollectOnPopup;
        if (CollectOnPopup != null)
        {
            SetHandClickOnTransform(CollectOnPopup.Node, 0f);
            CollectOnPopup.OnClick.AddListener(OnCoinsCollected);
        }
    }

    public void OnCoinsCollected()
    {
        CollectOnPopup?.OnClick.RemoveListener(OnCoinsCollected);
        StopHandClick();
        CollectRVToHide?.Node.SetActive(true);
        ChangeTitle(HasAutoDrive() ? CarTabText : AutoDriveText);
        _step = TutorialStep.OpenCarTab;
        if (CarCategory != null)
        {
            // Pointing down at the tab's top edge, the hand stays above the tab bar and off its labels.
            SetHandClickOnTransform(CarCategory.Node, 180f, Below(CarCategory.Node, 0f));
            CarCategory.OnClick.AddListener(OnCarClicked);
        }

        AutoDrive?.OnClick.AddListener(OnAutoDriveClicked);
    }

    public void OnCarClicked()
    {
        CarCategory?.OnClick.RemoveListener(OnCarClicked);
        StopHandClick();

        // Played again over a game that has the auto-drive, its button would buy the next level: the player is
        // not told to spend, the tutorial ends on the tab instead.
        if (HasAutoDrive())
        {
            OnAutoDriveClicked();
            return;
        }

        _step = TutorialStep.BuyAutoDrive;
        if (AutoDrive != null)
        {
            // The button's row lies just under the tab bar: pointing at the button's middle, the hand would
            // reach up over the tab labels, so its fingertip goes near the button's lower edge.
            SetHandClickOnTransform(AutoDrive.Node, 180f, Below(AutoDrive.Node, 0.9f));
        }
    }

    /// <summary>The auto-drive was bought (its first level is free): the tutorial is done for good.</summary>
    public void OnAutoDriveClicked()
    {
        AutoDrive?.OnClick.RemoveListener(OnAutoDriveClicked);
        CarCategory?.OnClick.RemoveListener(OnCarClicked);
        StopHandClick();
        ShowTitle(false);
        EngineLog.Info(FINISHED_LOG);
        _step = TutorialStep.Finished;
        DAL.instance?.SetTutorialFinished();
        Node.SetActive(false);
    }

    protected override void Start()
    {
        Hand?.SetActive(false);
        _gameLoaded = new WaitUntil(IsGameLoaded);
        StartTask(Begin());
    }

    protected override void OnDestroy()
    {
        FirstProdBtn?.OnClick.RemoveListener(OnFirstButtonClicked);
        WheelToucher?.OnClick.RemoveListener(OnWheelTouched);
        CollectButton?.OnClick.RemoveListener(OnCollectTouched);
        CollectOnPopup?.OnClick.RemoveListener(OnCoinsCollected);
        CarCategory?.OnClick.RemoveListener(OnCarClicked);
        AutoDrive?.OnClick.RemoveListener(OnAutoDriveClicked);
    }

    // The scene's components start before the boot has handed over the game state and filled the products
    // panel, so the tutorial first waits for both.
    private bool IsGameLoaded() => DAL.instance?.GameState != null && ProductGroupUi?.GetFirstButton() != null;

    private IEnumerator Begin()
    {
        yield return _gameLoaded;
        if (DAL.instance!.GameState.DidTutorial)
        {
            _step = TutorialStep.Finished;
            Node.SetActive(false);
            yield break;
        }

        yield return _startDelay;
        if (TitleText != null)
        {
            TitleText.Text = UnlockProdText;
        }

        ShowTitle(true);
        FirstProdBtn = ProductGroupUi!.GetFirstButton();

        // Played again over a game that has its first product, the button would buy a level of it: the step is
        // skipped, and the tutorial starts at the wheel.
        if (HasFirstProduct())
        {
            OnFirstButtonClicked();
            yield break;
        }

        _step = TutorialStep.UnlockProduct;
        if (FirstProdBtn != null)
        {
            FirstProdBtn.OnClick.AddListener(OnFirstButtonClicked);
            SetHandClickOnTransform(FirstProdBtn.Node, 180f);
        }
    }

    // A replayed tutorial never spends: each check says whether a step's control would only buy more of
    // something the game already has.
    private bool HasFirstProduct()
    {
        var items = ProductGroupUi?.ProductItems;
        var first = items is { Count: > 0 } ? items[0].ProductDefinition : null;
        var state = DAL.instance?.GameState;
        if (first == null || state == null)
        {
            return false;
        }

        var products = state.Stages[state.StageIndex].Products;
        for (var i = 0; i < products.Count; i++)
        {
            if (string.Equals(products[i].ProductId, first.Id, StringComparison.Ordinal))
            {
                return products[i].IsAcquired;
            }
        }

        return false;
    }

    private static bool HasAutoDrive() => DAL.instance?.GameState is { } state && state.Stages[state.StageIndex].CarUpgrades.AutoDriveLevel > 0;

    private void ChangeTitle(string text)
    {
        ShowTitle(false);
        if (TitleText != null)
        {
            TitleText.Text = text;
        }

        ShowTitle(true);
    }
}
