global using static Corvane.Localization.Tests.PackageBuilder;
