// The interface's sub-namespaces are used across the interface tests.
global using Engine.UI.Drawing;
global using Engine.UI.Events;
global using Engine.UI.Layout;
global using Engine.UI.Typography;
global using Engine.UI.Widgets;
