namespace Tumbleberry.LocalServices.Tests;
