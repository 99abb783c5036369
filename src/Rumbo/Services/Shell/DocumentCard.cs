using System.Numerics;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Input;
using Rumbo.Engine.UI;
using Rumbo.Interface.Kit;

namespace Rumbo.Services.Shell;

/// <summary>
/// A card that shows one of the game's own texts (the terms, the privacy policy) over everything, for a build
/// that links to no web page. The text is longer than the card: the wheel, a drag on the text and the keys (Up,
/// Down, Page Up, Page Down, Home, End) scroll it, and a thin bar beside it shows where the reader is.
/// </summary>
internal sealed class DocumentCard : Component
{
    // A notch of the wheel moves three lines, as in a browser.
    private const int LINES_PER_NOTCH = 3;

    private bool _dragging;
    private float _dragY;
    private float _contentHeight;
    private int _measuredVersion = -1;

    /// <summary>The cover and the card; shown only while a text is.</summary>
    public Node? Panel { get; set; }

    public Label? TitleLabel { get; set; }

    /// <summary>The text, a scrolling label; its box is the window onto the text and the area a drag moves.</summary>
    public Label? BodyLabel { get; set; }

    /// <summary>The bar's track beside the text, and its thumb: the part of the text in view.</summary>
    public Node? Track { get; set; }

    public Node? Thumb { get; set; }

    public bool IsShown => Panel is { ActiveSelf: true };

    /// <summary>How far the text is scrolled, in canvas units from its top.</summary>
    public float Offset => BodyLabel?.ScrollOffset ?? 0f;

    /// <summary>The furthest the text scrolls: its last line at the bottom of the window.</summary>
    public float MaxOffset => MathF.Max(0f, ContentHeight - ViewHeight);

    private float ViewHeight => BodyLabel == null ? 0f : RectTransform.Of(BodyLabel.Node).SizeDelta.Y;

    private float LineHeight => BodyLabel == null ? 0f : BodyLabel.FontSize * BodyLabel.LineSpacing;

    private float ContentHeight
    {
        get
        {
            // Measured again only when the text changes: the measurer walks every character.
            if (BodyLabel != null && _measuredVersion != BodyLabel.TextVersion)
            {
                _measuredVersion = BodyLabel.TextVersion;
                _contentHeight = BodyLabel.MeasureHeight(RectTransform.Of(BodyLabel.Node).SizeDelta.X, UiSystem.Of(Host).TextMeasurer);
            }

            return _contentHeight;
        }
    }

    public void Show(LegalText text)
    {
        if (TitleLabel != null)
        {
            TitleLabel.Text = text.Title;
        }

        if (BodyLabel != null)
        {
            BodyLabel.Text = text.Body;
        }

        _dragging = false;
        Panel?.SetActive(true);
        ScrollTo(0f);
    }

    public void Hide()
    {
        _dragging = false;
        Panel?.SetActive(false);
    }

    /// <summary>Scrolls to the offset, kept between the top and the end of the text.</summary>
    public void ScrollTo(float offset)
    {
        if (BodyLabel == null)
        {
            return;
        }

        BodyLabel.ScrollOffset = Math.Clamp(offset, 0f, MaxOffset);
        PlaceThumb();
    }

    protected override void Update()
    {
        if (!IsShown || BodyLabel == null)
        {
            return;
        }

        var input = Host.Input;
        var offset = Offset;
        if (input.ScrolledThisFrame != 0f)
        {
            offset -= input.ScrolledThisFrame * LINES_PER_NOTCH * LineHeight;
        }

        offset += KeyStep(input);
        offset += Drag(input);
        if (offset != Offset)
        {
            ScrollTo(offset);
        }
    }

    private float KeyStep(InputState input)
    {
        var page = MathF.Max(LineHeight, ViewHeight - LineHeight);
        var step = 0f;
        if (input.WasKeyPressed(Key.Down))
        {
            step += LineHeight;
        }

        if (input.WasKeyPressed(Key.Up))
        {
            step -= LineHeight;
        }

        if (input.WasKeyPressed(Key.PageDown))
        {
            step += page;
        }

        if (input.WasKeyPressed(Key.PageUp))
        {
            step -= page;
        }

        if (input.WasKeyPressed(Key.Home))
        {
            step = -Offset;
        }

        if (input.WasKeyPressed(Key.End))
        {
            step = MaxOffset - Offset;
        }

        return step;
    }

    // A press on the text starts a drag; the text follows the pointer until it is let go.
    private float Drag(InputState input)
    {
        var view = RectTransform.Of(BodyLabel!.Node).ScreenRect;
        if (input.PointerPressedThisFrame && view.Contains(input.PointerPosition))
        {
            _dragging = true;
            _dragY = input.PointerPosition.Y;
        }

        if (!_dragging)
        {
            return 0f;
        }

        var moved = _dragY - input.PointerPosition.Y;
        _dragY = input.PointerPosition.Y;
        if (!input.IsPointerHeld)
        {
            _dragging = false;
        }

        // Pixels to canvas units: the window's height over its height in units.
        return view.Height > 0f ? moved * (ViewHeight / view.Height) : 0f;
    }

    private void PlaceThumb()
    {
        if (Track == null || Thumb == null)
        {
            return;
        }

        var content = ContentHeight;
        Track.SetActive(content > ViewHeight + 0.5f);
        var track = RectTransform.Of(Track).SizeDelta;
        var share = content > 0f ? Math.Clamp(ViewHeight / content, 0.1f, 1f) : 1f;
        var height = track.Y * share;
        var at = MaxOffset > 0f ? (track.Y - height) * (Offset / MaxOffset) : 0f;
        UiKit.SetBox(RectTransform.Of(Thumb), 0f, at, track.X, height, new Vector2(0.5f, 0.5f));
    }
}
