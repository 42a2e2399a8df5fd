// The game's own subsystems see each other without per-file using lists. Projects built on the
// game (desktop, tests, benchmarks) link this file so they share the one list.
global using Game.Core;
global using Game.Units;
global using Game.Input;
global using Game.Construction;
global using Game.Data.Json;
global using Game.Data.Saves;
global using Game.Data.Maps;
global using Game.Data.Resources;
global using Game.Flow;
global using Game.Economy;
global using Game.Orders;
global using Game.Network;
global using Game.UI;
global using Game.UI.Minimap;
global using Game.UI.Hud;
global using Game.UI.Feedback;
// The wire format's types, shared with the server.
global using PropertyNode = Protocol.Values.PropertyNode;
global using UserData = Protocol.Accounts.UserData;
global using DeliveryTarget = Protocol.Packets.DeliveryTarget;
global using Protocol.Orders;
