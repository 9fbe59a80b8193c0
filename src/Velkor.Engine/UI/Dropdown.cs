/*
 * Lets the user pick one of a list of strings, with the choice held as an index into that list.
 * Every write of the index, and every change to the options, goes through the same clamping and
 * then refreshes the caption. Opening builds two temporary objects: a transparent full-screen
 * blocker whose button closes the list, and above it the list with one button per option. Closing
 * destroys both, and the next opening builds them afresh from the current options.
 */
using System.Numerics;

namespace Velkor.Engine.UI;

/// <summary>
/// A choice among text options. <see cref="Value"/> is an option index, kept within the options (0 without any);
/// <see cref="OnValueChanged"/> runs only when it changes. A click opens the option list above everything else; a
/// click on an option chooses it, a click elsewhere closes the list.
/// </summary>
public sealed class Dropdown : Selectable
{
    /// <summary>
    /// Added to the order of the enclosing canvas: on a canvas of order 5 the blocker gets 30005
    /// and the list 30006.
    /// </summary>
    private const int ListSortOrder = 30000;

    // Not read-only, so that copies of a template keep its options.
    private List<string> _options = [];
    private int _value;
    /// <summary>
    /// Set and cleared together with the blocker; being non-null is what counts as expanded.
    /// </summary>
    private SceneObject? _list;
    private SceneObject? _blocker;

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Label? CaptionText { get; set; }

    public IReadOnlyList<string> Options => _options;

    public bool IsExpanded => _list is not null;

    public int Value
    {
        get => _value;
        set
        {
            // Clamping comes before the comparison, so with three options and value 2, writing 9
            // gives 2 again and raises no event.
            int kept = Keep(value);
            if (kept != _value)
            {
                _value = kept;
                ShowCaption();
                OnValueChanged.Invoke(kept);
            }
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Keep(value);
        ShowCaption();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options);
        // Writes the index back to refresh the caption, which was blank if there were no options
        // before; listeners are not told.
        SetValueWithoutNotify(_value);
    }

    public void ClearOptions()
    {
        _options.Clear();
        SetValueWithoutNotify(_value);
    }

    /// <summary>Opens the option list (one button per option, each as high as the dropdown, below it).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        var sortOrder = (GetComponentInParent<Canvas>()?.SortOrder ?? 0) + ListSortOrder;
        // Created without a parent, so its canvas is a root one and covers the screen, not just
        // the dropdown's area.
        _blocker = World.CreateObject($"{Name} Blocker");
        _blocker.AddComponent<Canvas>().SortOrder = sortOrder;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var itemSize = GetComponent<RectTransform>()!.Size;
        _list = World.CreateObject($"{Name} List", SceneObject);
        _list.AddComponent<Canvas>().SortOrder = sortOrder + 1;
        var listRect = _list.GetComponent<RectTransform>()!;
        // Anchored to the dropdown's bottom edge with the pivot at the list's top, so it hangs
        // downwards; four options of height 30 make it 120 high.
        listRect.AnchorMin = Vector2.Zero;
        listRect.AnchorMax = new Vector2(1f, 0f);
        listRect.Pivot = new Vector2(0.5f, 1f);
        listRect.AnchoredPosition = Vector2.Zero;
        listRect.SizeDelta = new Vector2(0f, itemSize.Y * _options.Count);
        _list.AddComponent<Image>().Color = Color.White;
        for (int i = 0; i < _options.Count; i++)
        {
            AddItem(_list, i, itemSize);
        }
    }

    public void Hide()
    {
        _list?.Destroy();
        _blocker?.Destroy();
        _list = null;
        _blocker = null;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected internal override void OnDisable()
    {
        // The blocker is not a child of this object, so it must be removed here or it would go on
        // catching clicks.
        Hide();
        base.OnDisable();
    }

    private void AddItem(SceneObject list, int index, Vector2 size)
    {
        var item = World.CreateObject($"Item {index}: {_options[index]}", list);
        item.AddComponent<RectTransform>().PlaceFromTopLeft(0f, index * size.Y, size.X, size.Y);
        item.AddComponent<Image>().Color = Color.White;
        item.AddComponent<Button>().OnClick.AddListener(() =>
        {
            // Closes first, so value listeners already see the dropdown collapsed.
            Hide();
            Value = index;
        });

        var text = World.CreateObject("Text", item);
        var textRect = text.AddComponent<RectTransform>();
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = Vector2.Zero;
        var label = text.AddComponent<Label>();
        label.Text = _options[index];
        label.RichText = false;
        label.Color = CaptionText?.Color ?? Color.Black;
        label.FontSize = CaptionText?.FontSize ?? label.FontSize;
        label.Alignment = TextAlignment.Left;
        label.RaycastTarget = false;
    }

    /// <summary>
    /// The empty case is separate because Math.Clamp throws when the maximum, here -1, is below the
    /// minimum.
    /// </summary>
    private int Keep(int value) => _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);

    private void ShowCaption()
    {
        if (CaptionText is { IsDestroyed: false } caption)
        {
            caption.Text = _options.Count == 0 ? "" : _options[_value];
        }
    }
}
