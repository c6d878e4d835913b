namespace Tumbleberry.Platform.Tests;
