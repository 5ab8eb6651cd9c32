namespace Quarnis.Platform;

/// <summary>
/// A choice among texts. Clicking it (or Enter / gamepad A) opens a list over everything else;
/// the pointer, the arrows or the d-pad pick an option, and Escape / gamepad B or a click
/// outside closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [Serializable]
    public class OptionData
    {
        public string text = "";
        public OptionData() { }
        public OptionData(string text) => this.text = text ?? "";
    }

    [Serializable]
    public class DropdownEvent : UIEvent<int> { }

    int valueField;

    public List<OptionData> options = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;
    public DropdownEvent onValueChanged = new();

    // Look of the list, which is built when it opens.
    public Color listColor = new(0.07f, 0.07f, 0.09f, 0.96f);
    public Color itemColor = new(1f, 1f, 1f, 0f);
    public Color itemHighlightColor = new(1f, 0.706f, 0f, 1f);
    public Color itemTextColor = Color.white;
    public Color itemHighlightTextColor = new(0.1f, 0.1f, 0.1f, 1f);
    /// <summary>Height of one option in canvas units; 0 uses the drop-down's own height.</summary>
    public float itemHeight;
    /// <summary>Font size of the options; 0 uses the caption's.</summary>
    public int itemFontSize;
    /// <summary>Most options shown at once (the list scrolls); 0 shows as many as fit the window.</summary>
    public int maxVisibleItems;

    [NonSerialized] internal DropdownList? list;

    public int value
    {
        get => valueField;
        set => Set(value, true);
    }

    public bool IsExpanded => list is not null && list;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    void Set(int input, bool sendCallback)
    {
        if (options.Count == 0 || input == valueField) return;
        int v = Math.Clamp(input, 0, options.Count - 1);
        if (v == valueField) return;
        valueField = v;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (captionText is null) return;
        captionText.text = options.Count > 0 ? options[Math.Clamp(valueField, 0, options.Count - 1)].text : "";
    }

    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        valueField = 0;
        RefreshShownValue();
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RefreshShownValue();
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Hide();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Show();
    }

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list of options over every canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || options.Count == 0) return;
        list = DropdownList.Open(this);
        UIEventSystem.openDropdown = this;
    }

    public void Hide()
    {
        var l = list;
        list = null;
        if (ReferenceEquals(UIEventSystem.openDropdown, this)) UIEventSystem.openDropdown = null;
        if (l is null || !l) return;
        l.gameObject.SetActive(false);
        Object.Destroy(l.gameObject);
    }

    /// <summary>Chosen from the open list: sets the value and closes the list.</summary>
    internal void Choose(int index)
    {
        Hide();
        value = index;
    }
}
