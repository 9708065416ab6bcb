namespace Wakaremichi.Tests; public class Smoke { [Fact] public void Builds() => Assert.True(typeof(Wakaremichi.Placeholder) is not null); }
