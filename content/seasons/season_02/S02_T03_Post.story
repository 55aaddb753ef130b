# Flowers hold the dunes together.
/char Anna appearance=smile duration=0.5
/printer appearance=Left
Anna> The beds will keep the sand in place, and the bees will come.
/char Theo appearance=smile duration=0.3
/printer appearance=Right
Theo> Gull Cove looks like itself again. Grandma Rose would be proud.
/hideAll duration=0.4
