using Engine;

namespace Korvane.Saves;

/// <summary>Debug-panel resets of everything the game stores.</summary>
public sealed class ResetSavesDebugComponent : Component
{
    public void ResetAllSaves(bool quitApplication)
    {
        Prefs.DeleteAll();
        Prefs.Save();
        SaveFiles.Delete(DataPaths.DataDir);
        QuitIf(quitApplication);
    }

    public void ClearPreference(bool quitApplication)
    {
        Prefs.DeleteAll();
        Prefs.Save();
        QuitIf(quitApplication);
    }

    /// <summary>Deletes the save and its backup: the worker reads the backup when the save is missing.</summary>
    public void ClearPersistentSaves(bool quitApplication)
    {
        SaveFiles.Delete(DataPaths.DataDir);
        QuitIf(quitApplication);
    }

    public void QuitApplication()
    {
        Log.Info("<color=cyan>Quitting after a debug reset</color>");

        // The host ends its loop after this frame instead of the process dying mid-frame.
        SceneObject.Runtime.Quit();
    }

    private void QuitIf(bool quit)
    {
        if (quit)
        {
            QuitApplication();
        }
    }
}
