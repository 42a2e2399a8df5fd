/*
 * Names the states a control can be in; Normal, being 0, is the default.
 */
namespace Engine.UI.Widgets;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
