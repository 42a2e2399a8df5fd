// Game tests read and press the interface's widgets.
global using Engine.UI.Events;
global using Engine.UI.Widgets;
