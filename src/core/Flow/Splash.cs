/*
 * Puts a splash service between the flow commands and a view object in the scene. Init looks the
 * view up and keeps it, so it has to run before Show or Remove can reach one. Without a live view
 * both call onComplete at once, so a waiting command such as RemoveSplashCommand is still
 * released. SplashView is the base class for views, and SimpleSplash is one without animation.
 */
using Engine;

namespace Game.Flow;

public interface ISplash
{
    void Init();

    void Show(Action onComplete, float duration);

    void Remove(Action onComplete, float duration);
}

/// <summary>The splash service: forwards to the first splash view of the loaded scenes.</summary>
public sealed class Splash : ISplash
{
    private SplashView? view;

    public SplashView? View => view;

    public void Init()
    {
        // Inactive objects are included because a view may be hidden at this point, as
        // SimpleSplash is after Remove.
        view = SceneObject.FindObjectOfType<SplashView>(includeInactive: true);
        if (view == null)
        {
            Log.Warning("No splash view in the loaded scenes; the start-up runs without a splash");
            return;
        }

        view.Init();
    }

    public void Show(Action onComplete, float duration)
    {
        // The view can be destroyed with its scene while the field still refers to it, so a null
        // check alone is not enough.
        if (view == null || view.IsDestroyed)
        {
            onComplete();
            return;
        }

        view.Show(onComplete, duration);
    }

    public void Remove(Action onComplete, float duration)
    {
        if (view == null || view.IsDestroyed)
        {
            onComplete();
            return;
        }

        view.Remove(onComplete, duration);
    }

    public void Show(float duration) => Show(static () => { }, duration);

    public void Remove(float duration) => Remove(static () => { }, duration);
}

public abstract class SplashView : Component
{
    public abstract void Init();

    public abstract void Show(Action onComplete, float duration);

    public abstract void Remove(Action onComplete, float duration);
}

/// <summary>A splash that appears and disappears at once with its object.</summary>
public class SimpleSplash : SplashView
{
    public override void Init()
    {
    }

    public override void Show(Action onComplete, float duration)
    {
        SceneObject.SetActive(true);
        onComplete();
    }

    public override void Remove(Action onComplete, float duration)
    {
        // The duration is ignored and the callback runs before this method returns, so a caller
        // must be ready for it beforehand.
        SceneObject.SetActive(false);
        onComplete();
    }
}
