namespace TableFootball.Ui;

/// <summary>A screen with a text field being typed into: Enter is the field's, not the focused button's.</summary>
public interface ITypingTarget
{
    bool Typing { get; }
}
