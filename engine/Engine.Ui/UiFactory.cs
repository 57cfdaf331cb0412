using System.Numerics;

namespace Engine.Ui;

/// <summary>Builds common interface pieces in code (windows and screens here are built by code, not by an editor).</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(string name, int sortOrder = 0, CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceOverlay, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element under <paramref name="parent"/>, stretched over it.</summary>
    public static RectTransform CreateElement(Transform parent, string name)
    {
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<RectTransform>().Stretch();
    }

    public static Image CreateImage(Transform parent, string name, Color color, float cornerRadius = 0)
    {
        var rect = CreateElement(parent, name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label CreateLabel(Transform parent, string name, string text, float fontSize, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = CreateElement(parent, name);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a centred caption (the caption's label is the button object's child "Caption").</summary>
    public static Button CreateButton(Transform parent, string name, string caption, Color color, float fontSize = 56, float cornerRadius = 28)
    {
        var image = CreateImage(parent, name, color, cornerRadius);
        var button = image.SceneObject.AddComponent<Button>();
        CreateLabel(image.Transform, "Caption", caption, fontSize);
        return button;
    }

    /// <summary>A toggle: a rounded box with a check mark inside, and an optional caption to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, bool isOn, string? caption = null, float fontSize = 48)
    {
        var root = CreateElement(parent, name);
        var box = CreateImage(root.Transform, "Box", new Color(1, 1, 1, 0.95f), 16);
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(88, 88));
        var check = CreateImage(box.Transform, "Checkmark", new Color(0.22f, 0.74f, 0.36f), 10);
        check.RectTransform.Stretch(16, 16, 16, 16);
        check.RaycastTarget = false;
        if (caption != null)
        {
            var label = CreateLabel(root.Transform, "Caption", caption, fontSize, alignment: TextAnchor.MiddleLeft);
            label.RectTransform.Stretch(112, 0, 0, 0);
        }

        // The whole row catches the click, the box shows the state.
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A slider: a rounded track, a fill from the left and a round handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var track = CreateImage(parent, name, new Color(0.17f, 0.2f, 0.3f, 0.9f), 20);
        var slider = track.SceneObject.AddComponent<Slider>();
        var fillArea = CreateElement(track.Transform, "Fill Area");
        var fill = CreateImage(fillArea.Transform, "Fill", new Color(0.3f, 0.66f, 1f), 20);
        fill.RaycastTarget = false;
        var handleArea = CreateElement(track.Transform, "Handle Area");
        var handle = CreateImage(handleArea.Transform, "Handle", Color.White, 36);
        handle.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 32));
        handle.RaycastTarget = false;
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}
