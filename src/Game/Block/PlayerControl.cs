using System.Numerics;
using FlipBox.Engine;

namespace FlipBox;

/// <summary>The player's block.</summary>
public sealed partial class PlayerControl : Component
{
    public bool isFirstTurn = true;
    public event Action? PassLevelEvent;
    public void SettingPlayerPosAndState(Vector3 pos) { transform.position = pos; }
    internal void RaisePass() => PassLevelEvent?.Invoke();
}
