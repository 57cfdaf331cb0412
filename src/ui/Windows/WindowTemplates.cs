using System.Numerics;
using Engine;
using Engine.Ui;

namespace Korvane.Ui;

/// <summary>Window templates are builders stored under "UI/" + the window class's short name.</summary>
public static class WindowTemplates
{
    public static readonly Color PanelColor = new(0.118f, 0.141f, 0.188f, 0.85f);
    public static readonly Color ShadeColor = new(0.05f, 0.06f, 0.1f, 0.55f);

    public static string PathOf<T>()
        where T : Window => UiBuilder.TemplateFolder + typeof(T).Name;

    /// <summary>Stores a template for <typeparamref name="T"/>: a full-screen element with the window on it, filled by <paramref name="build"/>.</summary>
    public static void Register<T>(ResourceStore store, Action<SceneObject, T> build)
        where T : Window, new()
    {
        store.RegisterTemplate(PathOf<T>(), root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            var window = root.AddComponent<T>();
            build(root, window);
        });
    }

    /// <summary>The templates this module ships (the info pop-up), unless the game stored its own.</summary>
    public static void RegisterDefaults(ResourceStore store)
    {
        if (store.Load<Template>(PathOf<InfoPopUp>()) != null)
        {
            return;
        }

        store.RegisterTemplate(PathOf<InfoPopUp>(), root =>
        {
            var rect = root.AddComponent<RectTransform>();
            rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(860, 150));
            var popUp = root.AddComponent<InfoPopUp>();
            root.AddComponent<BumpCrossFader>();
            var panel = root.AddComponent<Image>();
            panel.Color = PanelColor;
            panel.CornerRadius = 40;
            popUp.text = UiFactory.CreateLabel(root.Transform, "Text", "", 52);
            popUp.text.RectTransform.Stretch(30, 10, 30, 10);
        });
    }

    /// <summary>
    /// An interface root on its own overlay canvas: a parent for windows, one above it for pop-ups, and a dark
    /// background that catches clicks behind windows that ask for one.
    /// </summary>
    public static UiRoot CreateRoot(string name = "UiRoot", UiRootType type = UiRootType.Local, int sortOrder = 10, Transform? parent = null)
    {
        var canvas = UiFactory.CreateCanvas(name, sortOrder, parent: parent);
        var root = canvas.SceneObject.AddComponent<UiRoot>();
        root.type = type;
        root.windowsParent = UiFactory.CreateElement(canvas.Transform, "Windows").Transform;
        root.popUpsParent = UiFactory.CreateElement(canvas.Transform, "PopUps").Transform;
        root.back = new Template("Background", obj =>
        {
            obj.AddComponent<RectTransform>().Stretch();
            obj.AddComponent<Image>().Color = ShadeColor;
            obj.AddComponent<Button>().Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
            obj.AddComponent<UiBackground>();
        });
        return root;
    }
}
