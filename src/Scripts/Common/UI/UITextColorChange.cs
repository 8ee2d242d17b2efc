using Engine;
using Engine.Rendering;
using Engine.UI;
using NativeScripts;

/// <summary>Holds per-state text colours, effect colours, an SDF outline colour and a font size, and applies one state's set.</summary>
/// <remarks>It disables itself at creation: it has no per-frame work, only <see cref="SetStatus"/>.</remarks>
public class UITextColorChange : Behaviour
{
    [Serialized] private SdfText? _text;
    [Serialized] private SdfTextExtend? _textOutlineEx;
    [Serialized] private Shadow? _shadow;
    [Serialized] private Outline? _outline;
    [Serialized] private SdfText? _textFontSize;

    public Color textNormal = Color.White, textHighLighted = Color.White, textPress = Color.White, textDisable = Color.White;
    public Color textOutlineNormal = Color.White, textOutlineHighLighted = Color.White, textOutlinePress = Color.White, textOutlineDisable = Color.White;
    public Color shadowNormal = Color.White, shadowHighLighted = Color.White, shadowPress = Color.White, shadowDisable = Color.White;
    public Color outLineNormal = Color.White, outLineHighLighted = Color.White, outLinePress = Color.White, outLineDisable = Color.White;
    public int textFontSizeNormal = 26, textFontSizeHighLighted = 26, textFontSizePress = 26, textFontSizeDisable = 26;

    /// <summary>Sets the targets (what the scene sets in a template).</summary>
    public void SetTargets(SdfText? text, SdfTextExtend? textOutlineEx, Shadow? shadow, Outline? outline, SdfText? textFontSize)
    {
        _text = text;
        _textOutlineEx = textOutlineEx;
        _shadow = shadow;
        _outline = outline;
        _textFontSize = textFontSize;
    }

    protected override void Awake() => Enabled = false;

    public void SetStatus(UISpriteState state)
    {
        switch (state)
        {
            case UISpriteState.Normal: SetNormal(); break;
            case UISpriteState.HighLighted: SetHigh(); break;
            case UISpriteState.Press: SetPress(); break;
            case UISpriteState.Disable: SetDisable(); break;
        }
    }

    private void SetNormal() => Apply(textNormal, shadowNormal, outLineNormal, textFontSizeNormal, textOutlineNormal);

    private void SetHigh() => Apply(textHighLighted, shadowHighLighted, outLineHighLighted, textFontSizeHighLighted, textOutlineHighLighted);

    private void SetPress() => Apply(textPress, shadowPress, outLinePress, textFontSizePress, textOutlinePress);

    private void SetDisable() => Apply(textDisable, shadowDisable, outLineDisable, textFontSizeDisable, textOutlineDisable);

    private void Apply(Color text, Color shadow, Color outline, int fontSize, Color textOutline)
    {
        if (IsAlive(_text)) _text!.Color = text;
        if (IsAlive(_shadow)) _shadow!.EffectColor = shadow;
        if (IsAlive(_outline)) _outline!.EffectColor = outline;
        if (IsAlive(_textFontSize)) _textFontSize!.FontSize = fontSize;
        if (IsAlive(_textOutlineEx)) _textOutlineEx!.SetOutlineColor(textOutline);
    }
}
