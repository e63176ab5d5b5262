global using Xunit;
global using Sleight.Testing;
