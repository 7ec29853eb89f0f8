global using ParkGuide.TestHost;
