// The engine's subsystem namespaces are used throughout the game.
global using Engine.Physics;
global using Engine.Navigation;
global using Engine.Audio;
global using Engine.UI.Drawing;
global using Engine.UI.Events;
global using Engine.UI.Layout;
global using Engine.UI.Typography;
global using Engine.UI.Widgets;
