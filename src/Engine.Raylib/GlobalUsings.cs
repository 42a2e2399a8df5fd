// The interface's draw commands and text measuring are what this backend turns into pixels.
global using Engine.UI.Drawing;
global using Engine.UI.Typography;
