using Engine;

namespace Game.Shell;

/// <summary>
/// A choice the keyboard and the pad change in place: with it focused, Left and Right step the value back and
/// forth and Submit (or a click) runs <see cref="Activate"/>, or steps it on when there is none, while Up and
/// Down move the focus as usual. The "&lt;" and "&gt;" buttons beside it are for the pointer.
/// </summary>
public sealed class ValueStepper : UiButton
{
    public Action? Previous;
    public Action? Next;
    public Action? Activate;

    protected override void OnCreate()
    {
        base.OnCreate();
        OnClick.AddListener(() => (Activate ?? Next)?.Invoke());
    }

    protected override bool OnMove(MoveDirection direction)
    {
        switch (direction)
        {
            case MoveDirection.Left: Previous?.Invoke(); return true;
            case MoveDirection.Right: Next?.Invoke(); return true;
            default: return false;
        }
    }
}
