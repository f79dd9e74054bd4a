<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.8" tiledversion="1.8.2" name="world1" tilewidth="16" tileheight="16" tilecount="72" columns="8">
 <image source="world1_tiles.png" width="128" height="144"/>
 <tile id="0" type="ground_top"/>
 <tile id="1" type="ground"/>
 <tile id="2" type="brick"/>
 <tile id="3" type="bonus"/>
 <tile id="4" type="stone"/>
 <tile id="5" type="coin"/>
 <tile id="6" type="player_start"/>
 <tile id="7" type="ledge"/>
 <tile id="8" type="bridge"/>
 <tile id="9" type="pipe"/>
 <tile id="10" type="bush"/>
 <tile id="11" type="cloud"/>
 <tile id="12" type="hill"/>
 <tile id="13" type="castle"/>
 <tile id="40" type="thornball"/>
 <tile id="41" type="beetle"/>
 <tile id="42" type="snail"/>
 <tile id="43" type="frog"/>
 <tile id="44" type="hawk"/>
 <tile id="49" type="bird"/>
 <tile id="55" type="turtle"/>
 <tile id="57" type="hedgehog"/>
</tileset>
