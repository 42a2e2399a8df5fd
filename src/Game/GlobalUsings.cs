// The engine's subsystem namespaces are used throughout the game.
global using Engine.Physics;
global using Engine.Navigation;
global using Engine.Audio;
