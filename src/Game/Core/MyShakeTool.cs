using FlipBox.Engine.Core;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;

namespace FlipBox.Core;

/// <summary>
/// Haptics. A desktop has no vibration motor, so each effect writes a log line, asks the platform
/// (a device that has one may play it) and shakes the camera briefly, harder for heavier kinds.
/// </summary>
public sealed class MyShakeTool : Component
{
    public int FiredCount { get; private set; }

    void Fire(string line, HapticKind? kind, float strength)
    {
        FiredCount++;
        Log.Info(line);
        if (kind.HasValue) Platform.Services.Haptic(kind.Value);
        else Platform.Services.Vibrate();
        Camera.main?.Shake(strength, 0.12f + strength * 0.15f);
    }

    public void TriggerDefault() => Fire("Haptic: default vibration", null, 0.6f);
    public void TriggerVibrate() => Fire("Haptic: vibrate", null, 0.35f);
    public void TriggerSelection() => Fire("Haptic: selection", HapticKind.Selection, 0.15f);
    public void TriggerSuccess() => Fire("Haptic: success", HapticKind.Success, 0.3f);
    public void TriggerWarning() => Fire("Haptic: warning", HapticKind.Warning, 0.4f);
    public void TriggerFailure() => Fire("Haptic: failure", HapticKind.Failure, 0.5f);
    public void TriggerLightImpact() => Fire("Haptic: light impact", HapticKind.LightImpact, 0.2f);
    public void TriggerMediumImpact() => Fire("Haptic: medium impact", HapticKind.MediumImpact, 0.45f);
    public void TriggerHeavyImpact() => Fire("Haptic: heavy impact", HapticKind.HeavyImpact, 0.8f);
}
