# Past the garden gate the dunes begin; the old promenade waits under the sand.
/hideUI duration=0
/char Anna appearance=smile duration=0.5
/showUI duration=0.3
/printer appearance=Left
Anna> The garden is finished, and look: the path goes on along the dunes!
Anna> Grandma Rose walked here every evening. The benches have seen better days.
/hideAll duration=0.4
