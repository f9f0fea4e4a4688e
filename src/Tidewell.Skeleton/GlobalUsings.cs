global using Tidewell.Engine;
