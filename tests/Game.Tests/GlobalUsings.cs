// Game tests read and press the interface's widgets.
global using Engine.UI.Events;
global using Engine.UI.Widgets;
// Shared scenario builders and fixtures live beside the tests of their subsystem.
global using Game.Tests.Core;
global using Game.Tests.Data;
global using Game.Tests.Data.Maps;
global using Game.Tests.Flow;
global using Game.Tests.Input;
