namespace Tumbleberry.EndToEnd.Tests;
