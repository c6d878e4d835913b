namespace Tumbleberry.Tests;
