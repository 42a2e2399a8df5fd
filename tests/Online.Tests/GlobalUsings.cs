global using Online.Tests.Support;
