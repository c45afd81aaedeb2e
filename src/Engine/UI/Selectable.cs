namespace QuarterTime.Engine;

/// <summary>The tints a control lays over its target graphic in each state, and how fast it changes between them.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds of real time a change of tint takes.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new(0.96f, 0.96f, 0.96f),
        pressedColor = new(0.78f, 0.78f, 0.78f),
        selectedColor = Color.White,
        disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// A control that can be pressed: interactable or not, with a colour tint on its target graphic for the normal,
/// pressed and disabled states. Pressing it makes it the selected element.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }

    bool _interactable = true;
    internal bool _pressed, _hovered;
    bool _tintPlaced;

    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _pressed = false;
        }
    }

    /// <summary>Interactable, and no canvas group above turns interaction off.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(sceneObject);

    /// <summary>The pointer is down on it.</summary>
    public bool isPressed => _pressed;

    internal override void OnAttached()
    {
        targetGraphic ??= sceneObject.GetComponent<Graphic>();
        UiSystem.SelectableAttached();
    }

    internal override void OnDetached() => UiSystem.SelectableDetached();

    protected internal override void OnEnable() { UiSystem.Register(this); _tintPlaced = false; }
    protected internal override void OnDisable()
    {
        UiSystem.Unregister(this);
        _pressed = _hovered = false;
        if (transition == Transition.ColorTint && targetGraphic != null) targetGraphic._tint = TintFor(StateTint());
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        EventSystem.current.SetSelectedGameObject(sceneObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;
    public virtual void OnSelect(BaseEventData eventData) { }
    public virtual void OnDeselect(BaseEventData eventData) { }

    Color StateTint()
    {
        if (!IsInteractable()) return colors.disabledColor;
        if (_pressed) return colors.pressedColor;
        if (_hovered) return colors.highlightedColor;
        return colors.normalColor;
    }

    Color TintFor(Color c)
    {
        float m = colors.colorMultiplier;
        return new Color(MathX.Clamp01(c.r * m), MathX.Clamp01(c.g * m), MathX.Clamp01(c.b * m), MathX.Clamp01(c.a * m));
    }

    /// <summary>Moves the target graphic's tint toward the current state's, over the fade duration of real time.</summary>
    internal void UpdateTint(float unscaledDelta)
    {
        targetGraphic ??= sceneObject.GetComponent<Graphic>();
        var g = targetGraphic;
        if (g == null || transition != Transition.ColorTint) return;
        Color target = TintFor(StateTint());
        if (!_tintPlaced || colors.fadeDuration <= 0f) { g._tint = target; _tintPlaced = true; return; }
        float step = unscaledDelta / colors.fadeDuration;
        var t = g._tint;
        g._tint = new Color(MathX.MoveTowards(t.r, target.r, step), MathX.MoveTowards(t.g, target.g, step),
            MathX.MoveTowards(t.b, target.b, step), MathX.MoveTowards(t.a, target.a, step));
    }
}

/// <summary>A pressable control: a press released over it calls <see cref="onClick"/> while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>
/// A one-line text entry. Pressing it gives it the keyboard; typed characters arrive from
/// <see cref="Input.typedCharacters"/>, Backspace deletes, Enter ends the edit (<see cref="onEndEdit"/>), Escape
/// restores the text from before the edit and ends it, and pressing elsewhere ends it too. While it has the keyboard
/// the game sees no keys.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

    string _text = "";
    string _before = "";

    /// <summary>The text the field shows (it writes <see cref="text"/> into it).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    /// <summary>The field that has the keyboard, if any.</summary>
    public static InputField? focused { get; private set; }

    internal static void ResetFocus() => focused = null;

    public bool isFocused => focused == this;

    public string text
    {
        get => _text;
        set
        {
            string v = Limit(value ?? "");
            if (v == _text) { Show(); return; }
            _text = v;
            Show();
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value) { _text = Limit(value ?? ""); Show(); }

    string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v.Substring(0, characterLimit) : v;

    void Show()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void Start() => Show();

    protected internal override void OnDisable()
    {
        if (focused == this) focused = null;
        base.OnDisable();
    }

    public override void OnSelect(BaseEventData eventData) => ActivateInputField();
    public override void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && !isFocused) ActivateInputField();
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable() || readOnly) return;
        if (focused != null && focused != this) focused.DeactivateInputField();
        focused = this;
        _before = _text;
    }

    /// <summary>Takes the keyboard away and reports the text.</summary>
    public void DeactivateInputField()
    {
        if (focused != this) return;
        focused = null;
        onEndEdit.Invoke(_text);
    }

    /// <summary>Applies this frame's typed characters and editing keys.</summary>
    internal void ProcessKeys()
    {
        if (Input.RawKeyDown(KeyCode.Escape))
        {
            text = _before;
            DeactivateInputField();
            return;
        }
        var chars = Input.typedCharacters;
        for (int i = 0; i < chars.Count; i++)
        {
            char c = chars[i];
            if (c == '\b') { Backspace(); continue; }
            if (c == '\n' || c == '\r') { DeactivateInputField(); return; }
            if (char.IsControl(c) || !Accepts(c)) continue;
            if (characterLimit > 0 && _text.Length >= characterLimit) continue;
            text = _text + c;
        }
        if (Input.RawKeyDown(KeyCode.Backspace)) Backspace();
        if (Input.RawKeyDown(KeyCode.Enter)) DeactivateInputField();
    }

    void Backspace()
    {
        if (_text.Length > 0) text = _text.Substring(0, _text.Length - 1);
    }

    bool Accepts(char c) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0) || (c == '.' && !_text.Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    /// <summary>True in the part of each blink period when the caret shows.</summary>
    public bool caretVisible => isFocused && (caretBlinkRate <= 0f || (Time.unscaledTime * caretBlinkRate * 2f) % 2f < 1.2f);
}
