global using Server.Tests.Support;
