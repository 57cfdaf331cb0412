using System.Numerics;
using Engine.Input;

namespace Engine.Ui.Tests;

/// <summary>A headless world with a scripted mouse and one overlay canvas on a 540 × 960 screen.</summary>
public class UiFixture : IDisposable
{
    public UiFixture()
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Input = ScriptedInput.For(Host.Runtime);
        Ui = UiSystem.Of(Host.Runtime);
        Canvas = UiFactory.CreateCanvas("Canvas");
    }

    public HeadlessHost Host { get; }

    public ScriptedInput Input { get; }

    public UiSystem Ui { get; }

    public Canvas Canvas { get; }

    /// <summary>An element anchored at the canvas's lower-left corner, in canvas units (1080 × 1920).</summary>
    public T Add<T>(string name, Vector2 min, Vector2 size, Transform? parent = null)
        where T : Graphic, new()
    {
        var obj = new SceneObject(name, parent ?? Canvas.Transform);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, min, size);
        var g = obj.AddComponent<T>();
        if (g is Image image)
        {
            image.Color = Color.Gray;
        }

        return g;
    }

    public Button AddButton(string name, Vector2 min, Vector2 size, List<string> clicks, Transform? parent = null)
    {
        var button = Add<Image>(name, min, size, parent).SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>Presses and releases the mouse at a point in canvas units (the screen is half of that).</summary>
    public void ClickCanvas(Vector2 canvasPoint)
    {
        Input.PressMouseAt(canvasPoint * 0.5f);
        Host.Step();
        Input.ReleaseMouse();
        Host.Step();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.ConsoleEnabled = true;
    }
}
