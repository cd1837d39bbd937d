using Tallyshot.Platform.Core;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Menus;

/// <summary>The loading scene's script: loads the game scene in the background and shows the progress.</summary>
public sealed class Loading : Script
{
    public Slider? slider;

    protected override void OnStart() => StartRoutine(LoadAsyncScene(), nameof(LoadAsyncScene));

    IEnumerator<Wait> LoadAsyncScene()
    {
        var asyncLoad = Engine.Scenes.LoadAsync(SceneIndex.Game);
        while (!asyncLoad.IsDone)
        {
            // The progress goes to the log at error level, the number alone.
            Log.LogError("{Progress}", asyncLoad.Progress.ToString(CultureInfo.InvariantCulture));
            if (slider is not null) slider.Value = asyncLoad.Progress;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        slider = map.Ref(slider);
    }
}
