using Bublo.Platform.Engine;

namespace Bublo.Game.Menu;

/// <summary>The year-of-birth keypad takes digits from the keyboard too: 0-9 type, Backspace rubs out, C clears.</summary>
internal sealed class KeypadKeys : Component
{
    internal YearKeypad? Pad;

    protected override void Update()
    {
        if (Pad == null) return;
        var input = Input;
        for (int n = 0; n <= 9; n++)
        {
            if (!input.GetKeyDown(Key.Alpha0 + n)) continue;
            Pad.PutChar(n);
            // the answer may have closed the keypad: later digits of this frame belong to nothing
            if (!IsActiveAndEnabled) return;
        }
        if (input.GetKeyDown(Key.Backspace)) Pad.DeleteLastChar();
        if (input.GetKeyDown(Key.C)) Pad.ClearSolution();
    }
}
