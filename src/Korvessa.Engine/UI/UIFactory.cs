using System.Numerics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Engine.UI;

/// <summary>
/// Builds UI objects in the game's style (<see cref="UIStyle"/>): canvases, panels, labels, icons,
/// buttons, toggles, sliders and drop-downs. Each call returns the new control; place it with its
/// rect transform (<see cref="RectTransform.Place"/>, <see cref="RectTransform.Stretch"/>).
/// </summary>
public static class UIFactory
{
    /// <summary>A root canvas scaled from 1280 × 720 so the whole reference area always fits the screen.</summary>
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.Expand;
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An empty element under parent.</summary>
    public static RectTransform Element(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name);
        obj.SetParent(parent, keepWorldPose: false);
        obj.Layer = parent.Layer;
        return obj.AddComponent<RectTransform>();
    }

    public static Image Image(SceneObject parent, string name, Sprite? sprite, Color color)
    {
        var rt = Element(parent, name);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    /// <summary>A rounded rectangle of that colour and corner radius, stretched over its parent unless placed.</summary>
    public static Image RoundedRect(SceneObject parent, string name, Color color, float radius)
    {
        var image = Image(parent, name, ProceduralSprites.RoundedRect, color);
        image.Type = ImageType.Sliced;
        image.SliceScale = UIStyle.SliceScaleFor(radius);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>A dark translucent rounded panel with a soft shadow; its background takes the pointer so clicks stop at it.</summary>
    public static RectTransform Panel(SceneObject parent, string name = "Panel", UIStyle? style = null, bool raised = false)
    {
        var s = style ?? UIStyle.Default;
        var rt = Element(parent, name);
        var shadow = Image(rt.SceneObject, "Shadow", ProceduralSprites.SoftShadow, Color.White);
        shadow.Type = ImageType.Sliced;
        shadow.SliceScale = 0.6f;
        shadow.RaycastTarget = false;
        // The panel covers the shadow's middle; drawing it would only cost fill.
        shadow.FillCenter = false;
        shadow.RectTransform.Stretch(-s.ShadowSpread, -s.ShadowSpread * 0.6f, -s.ShadowSpread, -s.ShadowSpread * 1.4f);
        RoundedRect(rt.SceneObject, "Background", raised ? s.PanelRaised : s.Panel, s.PanelRadius);
        var edge = RoundedRect(rt.SceneObject, "Edge", s.PanelEdge, s.PanelRadius);
        edge.Sprite = ProceduralSprites.RoundedOutline;
        edge.FillCenter = false;
        edge.RaycastTarget = false;
        return rt;
    }

    /// <summary>A text stretched over its parent unless placed.</summary>
    public static Text Label(SceneObject parent, string text, float size, TextAnchor alignment = TextAnchor.MiddleLeft,
        UIFont? font = null, Color? color = null, string name = "Label")
    {
        var rt = Element(parent, name);
        rt.Stretch();
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Font = font ?? UIFont.Body;
        label.Color = color ?? UIStyle.Default.Text;
        return label;
    }

    /// <summary>A tinted icon (a procedural sprite), kept in proportion.</summary>
    public static Image Icon(SceneObject parent, Sprite sprite, Color color, string name = "Icon")
    {
        var image = Image(parent, name, sprite, color);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded button with a label: primary ones in the accent colour, others in the control grey.</summary>
    public static Button Button(SceneObject parent, string label, bool primary = true, UIStyle? style = null, string? name = null)
    {
        var s = style ?? UIStyle.Default;
        var rt = Element(parent, name ?? label + " Button");
        rt.SizeDelta = new Vector2(220f, s.ControlHeight);
        var button = rt.SceneObject.AddComponent<Button>();
        var background = RoundedRect(rt.SceneObject, "Background", primary ? s.Accent : s.Control, s.ControlRadius);
        var text = Label(rt.SceneObject, label, s.LabelSize, TextAnchor.MiddleCenter, s.DisplayFont, primary ? s.AccentText : s.Text);
        text.FontSize = s.LabelSize + 2f;
        text.Wrap = false;
        button.TargetGraphic = background;
        button.FocusGraphic = FocusRing(rt.SceneObject, s, s.ControlRadius);
        button.Colors = s.ControlColors;
        return button;
    }

    /// <summary>A square button showing an icon.</summary>
    public static Button IconButton(SceneObject parent, Sprite icon, bool primary = false, UIStyle? style = null, string name = "Icon Button")
    {
        var s = style ?? UIStyle.Default;
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(s.ControlHeight, s.ControlHeight);
        var button = rt.SceneObject.AddComponent<Button>();
        var background = RoundedRect(rt.SceneObject, "Background", primary ? s.Accent : s.Control, s.ControlRadius);
        var image = Icon(rt.SceneObject, icon, s.Text);
        image.RectTransform.Stretch(12f, 12f, 12f, 12f);
        button.TargetGraphic = background;
        button.FocusGraphic = FocusRing(rt.SceneObject, s, s.ControlRadius);
        button.Colors = s.ControlColors;
        return button;
    }

    /// <summary>A labelled switch: the label on the left, a sliding knob on a track that lights in the accent colour when on.</summary>
    public static Toggle Toggle(SceneObject parent, string label, bool isOn = false, UIStyle? style = null, string? name = null)
    {
        var s = style ?? UIStyle.Default;
        var rt = Element(parent, name ?? label + " Toggle");
        rt.SizeDelta = new Vector2(320f, s.ControlHeight);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var row = RoundedRect(rt.SceneObject, "Background", s.Control, s.ControlRadius);
        var text = Label(rt.SceneObject, label, s.BodySize, TextAnchor.MiddleLeft, s.BodyFont, s.Text);
        text.RectTransform.Stretch(16f, 0f, 84f, 0f);

        var track = Element(rt.SceneObject, "Track");
        track.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(56f, 28f));
        RoundedRect(track.SceneObject, "Off", s.Track, 14f).RaycastTarget = false;
        var on = RoundedRect(track.SceneObject, "On", s.Accent, 14f);
        on.RaycastTarget = false;
        var knobArea = Element(track.SceneObject, "Knob Area");
        knobArea.Stretch(4f, 4f, 4f, 4f);
        var knob = Image(knobArea.SceneObject, "Knob", ProceduralSprites.Circle, Color.White);
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(20f, 20f));

        toggle.TargetGraphic = row;
        toggle.FocusGraphic = FocusRing(rt.SceneObject, s, s.ControlRadius);
        toggle.Colors = s.ControlColors;
        toggle.OnGraphic = on;
        toggle.Knob = knob.RectTransform;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: a dark track, an accent fill and a round white knob.</summary>
    public static Slider Slider(SceneObject parent, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false,
        UIStyle? style = null, string name = "Slider")
    {
        var s = style ?? UIStyle.Default;
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(320f, 32f);
        var slider = rt.SceneObject.AddComponent<Slider>();
        // An invisible hit area the height of the knob so the thin track is easy to grab.
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;

        var track = RoundedRect(rt.SceneObject, "Track", s.Track, 5f);
        track.RaycastTarget = false;
        track.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        track.RectTransform.SizeDelta = new Vector2(-8f, 10f);
        track.RectTransform.AnchoredPosition = Vector2.Zero;

        var fillArea = Element(rt.SceneObject, "Fill Area");
        fillArea.AnchorMin = new Vector2(0f, 0.5f);
        fillArea.AnchorMax = new Vector2(1f, 0.5f);
        fillArea.SizeDelta = new Vector2(-8f, 10f);
        var fill = RoundedRect(fillArea.SceneObject, "Fill", s.Accent, 5f);
        fill.RaycastTarget = false;

        var handleArea = Element(rt.SceneObject, "Handle Area");
        handleArea.Stretch(12f, 0f, 12f, 0f);
        var handle = Image(handleArea.SceneObject, "Handle", ProceduralSprites.Circle, Color.White);
        handle.RaycastTarget = false;
        handle.RectTransform.AnchorMin = new Vector2(0f, 0f);
        handle.RectTransform.AnchorMax = new Vector2(0f, 1f);
        handle.RectTransform.SizeDelta = new Vector2(24f, -8f);
        var ring = Image(handle.SceneObject, "Focus", ProceduralSprites.RingSprite, s.Focus);
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch(-7f, -7f, -7f, -7f);

        slider.TargetGraphic = handle;
        slider.FocusGraphic = ring;
        slider.Colors = s.ControlColors;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // Range first, then the value, so the value is not clamped by the default range.
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A drop-down box showing the chosen option and a caret; pressing it opens the option list over everything.</summary>
    public static Dropdown Dropdown(SceneObject parent, IEnumerable<string> options, int value = 0, UIStyle? style = null, string name = "Dropdown")
    {
        var s = style ?? UIStyle.Default;
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(240f, s.ControlHeight);
        var dropdown = rt.SceneObject.AddComponent<Dropdown>();
        var background = RoundedRect(rt.SceneObject, "Background", s.Control, s.ControlRadius);
        var caption = Label(rt.SceneObject, "", s.BodySize, TextAnchor.MiddleLeft, s.BodyFont, s.Text, "Caption");
        caption.Wrap = false;
        caption.RectTransform.Stretch(16f, 0f, 44f, 0f);
        var caret = Icon(rt.SceneObject, ProceduralSprites.Caret, s.Accent, "Caret");
        caret.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(20f, 20f));
        dropdown.TargetGraphic = background;
        dropdown.FocusGraphic = FocusRing(rt.SceneObject, s, s.ControlRadius);
        dropdown.Colors = s.ControlColors;
        dropdown.CaptionText = caption;
        dropdown.Style = s;
        foreach (var option in options)
            dropdown.Options.Add(new DropdownOption(option));
        dropdown.SetValueWithoutNotify(value);
        return dropdown;
    }

    /// <summary>The white ring shown around a control the keyboard has selected.</summary>
    public static Image FocusRing(SceneObject control, UIStyle style, float radius)
    {
        const float gap = 4f;
        var ring = RoundedRect(control, "Focus", style.Focus, radius + gap);
        ring.Sprite = ProceduralSprites.RoundedOutline;
        ring.FillCenter = false;
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch(-gap, -gap, -gap, -gap);
        ring.StateTint = Color.Clear;
        return ring;
    }
}
